namespace Nimbo.Dev;

/// <summary>
/// One request as the server received it: method, path as sent (decoded, without the query),
/// query text without its "?", headers (repeated values joined by ", ") and body length.
/// </summary>
public sealed record RequestRecord(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    long BodyLength,
    DateTimeOffset ReceivedAt);
