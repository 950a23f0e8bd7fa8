namespace Nimbo.Dev;

/// <summary>A request received at a JSON endpoint, with its body as UTF-8 text.</summary>
public sealed record JsonRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);
