/*
 * Keeps the menu switches in one shared object, created with defaults on first use and replaced
 * whole once a coroutine has downloaded and parsed the server's JSON, so read Instance afresh
 * rather than holding on to it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>The server's menu switches ("SeverMenuConfig.json" at the content-server base).</summary>
[ScriptExport]
public sealed class ServerMenuConfig
{
    /// <summary>
    /// The switch is a public field, which System.Text.Json ignores unless IncludeFields is set.
    /// </summary>
    private static readonly JsonSerializerOptions MappingOptions = new() { IncludeFields = true };

    private static ServerMenuConfig? instance;

    public static ServerMenuConfig Instance
    {
        get => instance ??= new ServerMenuConfig();
        internal set => instance = value;
    }

    public bool isGiftOpen;

    /// <summary>Fetches the switches; on success <see cref="Instance"/> is replaced by them, otherwise it stays.</summary>
    public static IEnumerator LoadServerConfig()
    {
        // t is the clock's millisecond part, 0 to 999: at 42 ms the URL ends in ?t=42.
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/SeverMenuConfig.json?t={1}", AppConst.OSS_CDN_URL, DateTime.Now.Millisecond);
        using WebRequest request = WebRequest.Get(url);
        yield return request;
        if (request.Error is null && !string.IsNullOrEmpty(request.Text))
        {
            Log.InfoFormat("config server menu url:{0} text:{1}", url, request.Text);
            try
            {
                // A JSON null keeps the current object; a key absent from the JSON leaves its
                // switch false, not at its earlier value.
                Instance = JsonSerializer.Deserialize<ServerMenuConfig>(request.Text, MappingOptions) ?? Instance;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.ErrorFormat("config server menu exception:{0}", e);
            }
        }
        else
        {
            Log.ErrorFormat("config server menu error, url:{0} error:{1} text:{2}", url, request.Error, request.Text);
        }
    }
}
