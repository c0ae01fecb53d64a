/// <summary>The message that travels on the bus.</summary>
public class Message : IMessage
{
    /// <summary>
    /// Fixed at construction, unlike body and type; the controller picks the handlers by it before
    /// any of them runs.
    /// </summary>
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name)
        : this(name, null, null)
    {
    }

    public Message(string name, object? body)
        : this(name, body, null)
    {
    }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <summary>
    /// Reads the virtual properties, so overrides show; a null body or type prints as the word
    /// null.
    /// </summary>
    public override string ToString()
        => "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");

    public virtual string Name => m_name;

    /// <summary>
    /// The controller passes one instance to the views in turn, so a body set by one is what later
    /// ones read.
    /// </summary>
    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }
}
