/*
 * Carries a message's fixed name with a body and type that receivers may change. The shorter
 * constructors pass through the longest one, which rejects a null name.
 */
using System.Globalization;

namespace Tessarin;

public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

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

    public override string ToString()
    {
        // Formattable bodies use the invariant culture, so 1.5 prints as "1.5" under any regional
        // setting, and a null body prints as "null".
        string body = m_body switch
        {
            null => "null",
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => m_body.ToString() ?? "null",
        };
        return "Notification Name: " + m_name + "\nBody:" + body + "\nType:" + (m_type ?? "null");
    }
}
