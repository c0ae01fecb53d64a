/*
 * Holds a name that Describe prefixes: "a" gives "widget a".
 */
namespace Sample;

public class WidgetBase
{
    public string Name { get; set; } = "";

    public string Describe() => "widget " + Name;
}
