namespace Gale.UI;

/// <summary>A component that takes pointer events of the kinds it accepts; the event system delivers them.</summary>
internal interface IPointerHandler
{
    bool Accepts(PointerEventKind kind);

    void OnPointerEvent(PointerEventData data);
}
