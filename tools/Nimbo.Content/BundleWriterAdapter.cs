using Nimbo.Engine;

namespace Nimbo.Content;

/// <summary>A <see cref="BundleWriter"/> whose refusals (clashing names) come back as problem texts.</summary>
internal sealed class BundleWriterAdapter
{
    private readonly BundleWriter _writer;

    public BundleWriterAdapter(string bundleName) => _writer = new BundleWriter(bundleName);

    public string BundleName => _writer.BundleName;

    /// <summary>Null when added, else why not.</summary>
    public string? TryAdd(string name, byte[] bytes, string? kind = null)
    {
        try
        {
            _writer.Add(name, bytes, kind);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message.Split(" (Parameter")[0];
        }
    }

    public void AddDependency(string bundleName) => _writer.AddDependency(bundleName);

    public byte[] ToArray() => _writer.ToArray();
}
