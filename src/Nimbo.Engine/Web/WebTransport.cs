using System.Net;
using System.Net.Http;

namespace Nimbo.Engine;

/// <summary>
/// The one HTTP client shared by web requests and downloads. Certificates are validated by the
/// platform in the normal way (chain and host name); time limits are applied per request.
/// </summary>
internal static class WebTransport
{
    private static readonly Lazy<HttpClient> SharedClient = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Client => SharedClient.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The error text of an HTTP reply that counts as a failure (4xx and 5xx), else null.</summary>
    public static string? StatusError(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status < 400) return null;
        string reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"HTTP {status} {reason}");
    }

    /// <summary>Runs <paramref name="publish"/> on the main thread of <paramref name="world"/> at its next frame, or at once without a running world.</summary>
    public static void PublishToMainThread(World? world, Action publish)
    {
        if (world is not null && World.HasCurrent && ReferenceEquals(World.Current, world)) world.Post(publish);
        else publish();
    }

    /// <summary>The world whose main thread receives results of work started now, or null when none runs.</summary>
    public static World? CurrentWorld() => World.HasCurrent ? World.Current : null;
}
