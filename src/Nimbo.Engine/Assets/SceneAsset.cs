namespace Nimbo.Engine;

/// <summary>A scene document (".scene") of the built-in resources: the roots a loaded scene starts with.</summary>
public sealed class SceneAsset : EngineObject
{
    public SceneAsset(TemplateDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Document = document;
        Name = AssetNames.DisplayName(document.FileName);
    }

    public TemplateDocument Document { get; }
}
