namespace Gale.UI;

/// <summary>The look a control is in.</summary>
public enum SelectableState
{
    Normal,

    /// <summary>The pointer is over it.</summary>
    Hover,

    /// <summary>A press on it is held with the pointer over it.</summary>
    Pressed,

    /// <summary>It is not interactable.</summary>
    Disabled,
}
