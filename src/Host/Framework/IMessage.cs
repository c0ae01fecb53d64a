/// <summary>A framework message: a name, an optional sub-type and any payload.</summary>
public interface IMessage
{
    string ToString();

    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }
}
