/*
 * Writes the given files to a uniquely named temporary folder and points Resources at it until
 * disposed.
 */
namespace Nimbo.Engine.Tests.Templates;

/// <summary>A throw-away built-in resources folder, configured as the store while alive.</summary>
internal sealed class TempResources : IDisposable
{
    public TempResources(params (string Name, string Content)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "nimbo-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach ((string name, string content) in files) Write(name, content);
        Resources.Configure(Root);
    }

    public string Root { get; }

    public void Write(string name, string content)
    {
        string path = Path.Combine(Root, name);
        // Names may hold folders, such as "config/extra/more.txt", which must exist before the
        // write.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        // Moves Resources off the folder before deleting it.
        Resources.Configure(Path.Combine(Root, "gone"));
        // A file still in use must not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
