namespace Gale;

/// <summary>A pointer event: where the pointer is and which button acts.</summary>
public class PointerEventData : BaseEventData
{
    public Vector2 Position { get; set; }

    public int Button { get; set; }
}
