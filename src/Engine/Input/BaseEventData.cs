namespace Gale;

/// <summary>An event of the UI event system, handed to UI callbacks (a click, a drag, a scroll).</summary>
public class BaseEventData
{
    public bool Used { get; private set; }

    /// <summary>Marks the event as handled, so later handlers may ignore it.</summary>
    public void Use() => Used = true;
}
