namespace Nimbo.Dev;

/// <summary>A form POST received at the payment notification path, fields in the order sent.</summary>
public sealed record FormPost(string Path, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    /// <summary>The first value of <paramref name="name"/>, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (KeyValuePair<string, string> field in Fields)
                if (field.Key == name) return field.Value;
            return null;
        }
    }
}
