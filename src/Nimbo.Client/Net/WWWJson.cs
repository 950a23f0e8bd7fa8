using System.Text;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>JSON web requests for the scripts: a POST of UTF-8 JSON text, and its PUT form.</summary>
[ScriptExport]
public static class WWWJson
{
    internal const string ContentTypeHeader = "Content-Type";
    internal const string JsonContentType = "application/json";
    internal const string MethodOverrideHeader = "X-HTTP-Method-Override";

    /// <summary>POSTs <paramref name="jsonData"/> with "Content-Type: application/json"; a routine can wait on the request.</summary>
    public static WebRequest CreateWWWJson(string url, string jsonData) =>
        Post(url, jsonData, new Dictionary<string, string> { [ContentTypeHeader] = JsonContentType });

    /// <summary>As <see cref="CreateWWWJson"/>, with "X-HTTP-Method-Override: PUT".</summary>
    public static WebRequest CreateWWWJsonByPut(string url, string jsonData) =>
        Post(url, jsonData, new Dictionary<string, string> { [ContentTypeHeader] = JsonContentType, [MethodOverrideHeader] = "PUT" });

    private static WebRequest Post(string url, string jsonData, IReadOnlyDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(jsonData);
        return WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonData), headers);
    }
}
