using Nimbo.Engine.Tests.Rendering;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>Holds the asset kinds a bundle gives to scene objects.</summary>
public sealed class BndHolder : Behaviour
{
    public Texture? texture;
    public AudioClip? clip;
    public Material? material;
    public Font? font;
    public TextAsset? text;
    public BndNotes? notes;
}

/// <summary>A data asset with an asset reference.</summary>
public sealed class BndNotes : ScriptableData
{
    public string title = "";
    public int[] counts = Array.Empty<int>();
    public Texture? icon;
}

/// <summary>Fixture builders for bundle tests.</summary>
internal static class BundleKit
{
    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A 2x1 PNG: red on the left, blue on the right.</summary>
    public static byte[] Png() => RenderTestKit.EncodePng(2, 1, new[] { Red, Blue });

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static byte[] Bundle(string name, params (string Name, byte[] Bytes)[] assets) => Bundle(name, Array.Empty<string>(), assets);

    public static byte[] Bundle(string name, string[] dependencies, params (string Name, byte[] Bytes)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach ((string assetName, byte[] bytes) in assets) writer.Add(assetName, bytes);
        foreach (string d in dependencies) writer.AddDependency(d);
        return writer.ToArray();
    }

    public static AssetBundle Open(byte[] bundle) => AssetBundle.LoadFromMemory(bundle) ?? throw new InvalidOperationException("the bundle did not open");

    /// <summary>A template "Card" whose holder takes the texture "back.png".</summary>
    public const string CardTemplate = """
        { "name": "Card", "components": [
          { "type": "SpriteRenderer", "fields": { "texture": { "asset": "back.png" } } },
          { "type": "BndHolder", "fields": { "texture": { "asset": "back.png" } } } ] }
        """;
}

/// <summary>A folder under the system temporary folder, deleted at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "nimbo-bundles-" + Guid.NewGuid().ToString("N"));

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
