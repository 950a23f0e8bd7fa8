namespace Nimbo.Engine;

/// <summary>Where the built-in resources are kept: a folder, or a packed container.</summary>
public interface IResourceStore
{
    /// <summary>Every entry, as a relative name with '/' between folders and the file extension ("fonts/NotoSansCJK.ttc").</summary>
    IReadOnlyCollection<string> Names { get; }

    bool Contains(string name);

    /// <summary>The bytes of an entry listed in <see cref="Names"/>.</summary>
    byte[] Read(string name);
}
