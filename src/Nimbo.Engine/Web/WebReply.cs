/*
 * Holds the outcome of one web request as values set once in the constructor, so a single
 * reference assignment can publish it whole. Failed builds the bodyless variant with status 0, and
 * Text decodes the body on first use and keeps the result.
 */
namespace Nimbo.Engine;

/// <summary>The finished state of a web request, published to scripts in one step.</summary>
internal sealed class WebReply
{
    public static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private string? _text;

    public WebReply(int statusCode, string? error, byte[] bytes, IReadOnlyDictionary<string, string> headers, string? charset)
    {
        StatusCode = statusCode;
        Error = error;
        Bytes = bytes;
        Headers = headers;
        Charset = charset;
    }

    public static WebReply Failed(string error) => new(0, error, Array.Empty<byte>(), NoHeaders, null);

    public int StatusCode { get; }
    public string? Error { get; }
    public byte[] Bytes { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }
    public string? Charset { get; }

    /// <summary>The body decoded with the reply's charset (UTF-8 when none or unknown); a leading byte-order mark is dropped.</summary>
    public string Text => _text ??= Decode(Bytes, Charset);

    internal static string Decode(byte[] bytes, string? charset)
    {
        System.Text.Encoding encoding = System.Text.Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            // GetEncoding throws ArgumentException for a name it does not know, which falls back
            // to UTF-8. Quotes are trimmed because a header may carry the charset as "utf-8" in
            // quotes.
            try { encoding = System.Text.Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { encoding = System.Text.Encoding.UTF8; }
        }
        ReadOnlySpan<byte> body = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        // GetString would keep the mark as a character, so its bytes are cut off first.
        if (!preamble.IsEmpty && body.StartsWith(preamble)) body = body[preamble.Length..];
        return encoding.GetString(body);
    }
}
