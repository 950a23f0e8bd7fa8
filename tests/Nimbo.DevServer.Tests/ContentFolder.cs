/*
 * Builds a small content tree on disk for the server tests to serve, and deletes it on Dispose.
 */
namespace Nimbo.Dev.Tests;

/// <summary>A temporary folder with a small content tree beside a file that lies outside it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Parent = Path.Combine(Path.GetTempPath(), "nimbo-devserver-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "root");
        Directory.CreateDirectory(Path.Combine(Root, "A", "StreamingAssets", "lua"));
        File.WriteAllText(Path.Combine(Root, "A", "StreamingAssets", "hotVersion"), "7");
        File.WriteAllBytes(Path.Combine(Root, "A", "StreamingAssets", "lua", "lua.nimbo3d"), Pattern(5000));
        File.WriteAllText(Path.Combine(Root, "SeverMenuConfig.json"), "{\"isGiftOpen\":true}");
        File.WriteAllText(Path.Combine(Parent, "secret.txt"), "outside the root");
    }

    public string Parent { get; }
    public string Root { get; }

    /// <summary>
    /// The cast keeps the low eight bits: index 0 gives 3, index 37 gives 262 - 256 = 6. Tests call
    /// it again to get the expected bytes.
    /// </summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(i * 7 + 3);
        return bytes;
    }

    public void Dispose()
    {
        // An IOException, which includes a folder already gone, is ignored so that cleanup can't
        // fail a test.
        try { Directory.Delete(Parent, recursive: true); }
        catch (IOException) { }
    }
}
