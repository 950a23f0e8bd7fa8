using System.Globalization;
using System.Net.Http;

namespace Nimbo.Engine;

/// <summary>
/// Fields of a form POST, sent in the order they were added as
/// "application/x-www-form-urlencoded" (UTF-8). A name may repeat.
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    /// <summary>Adds a whole number, written with the invariant culture.</summary>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    internal HttpContent ToContent() => new FormUrlEncodedContent(_fields.ToArray());
}
