namespace Nimbo.Engine;

/// <summary>What values need while a parsed document is turned into live objects.</summary>
internal sealed class TemplateBuildContext
{
    public TemplateBuildContext(string fileName, IAssetResolver? assets, SceneObject[]? objects = null, Component[][]? components = null)
    {
        FileName = fileName;
        Assets = assets;
        Objects = objects;
        Components = components;
    }

    public string FileName { get; }
    public IAssetResolver? Assets { get; }

    /// <summary>The objects built so far, by node index (pre-order); null for data assets.</summary>
    public SceneObject[]? Objects { get; }

    /// <summary>The components of each object, the transform first.</summary>
    public Component[][]? Components { get; }
}
