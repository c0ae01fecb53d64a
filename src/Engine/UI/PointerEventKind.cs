namespace Gale.UI;

/// <summary>The pointer events of the UI event system.</summary>
public enum PointerEventKind
{
    /// <summary>The pointer came over the element or one of its children.</summary>
    Enter,

    /// <summary>The pointer left the element and its children.</summary>
    Exit,

    /// <summary>A button went down over the element.</summary>
    Down,

    /// <summary>The button that went down over the element came up (wherever the pointer is then).</summary>
    Up,

    /// <summary>Down and up over the same element, without a drag taken by another element in between.</summary>
    Click,

    /// <summary>The pointer moved far enough with the button held, after a press over the element.</summary>
    BeginDrag,

    /// <summary>The pointer moved during a drag.</summary>
    Drag,

    /// <summary>The button came up after a drag.</summary>
    EndDrag,

    /// <summary>The wheel turned over the element.</summary>
    Scroll,
}
