namespace Gale;

/// <summary>What the last pass showed of a control: where it could be hit, on screen, clipped by its containers.</summary>
internal readonly record struct GuiHit(GuiNodeKind Kind, Rect Visible, Rect Track = default, Rect Thumb = default, float MaxScroll = 0f, bool Known = true);
