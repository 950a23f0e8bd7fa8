namespace Nimbo.Engine;

/// <summary>A text or binary file asset (".txt", ".json", ".bytes", ".lua" and the like).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    /// <summary>The content as UTF-8 text (a byte order mark dropped), decoded on first use.</summary>
    public string Text => _text ??= AssetNames.DecodeText(_bytes);

    /// <summary>A copy of the raw content.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    /// <summary>The raw content without copying.</summary>
    public ReadOnlyMemory<byte> Data => _bytes;

    public int Length => _bytes.Length;
}
