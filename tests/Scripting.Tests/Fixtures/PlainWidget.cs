namespace Sample;

/// <summary>A class with no registration of its own, whose base class has one.</summary>
public sealed class PlainWidget() : WidgetBase
{
}
