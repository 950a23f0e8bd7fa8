namespace Nimbo.Engine;

/// <summary>
/// A template asset: a parsed one-root document that builds a new object tree each time it is
/// instantiated, named after the document's root + "(Clone)". Its asset references are looked up
/// through <see cref="Assets"/> (the bundle it came from, or the built-in resources).
/// </summary>
public sealed class Template : EngineObject
{
    public Template(TemplateDocument document, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.RootCount != 1)
            throw new ArgumentException($"{document.FileName} has {document.RootCount} root objects; a template has one.", nameof(document));
        Document = document;
        Assets = assets;
        Name = AssetNames.DisplayName(document.FileName);
    }

    public TemplateDocument Document { get; }

    /// <summary>Where asset references of the template are found; null leaves them empty.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>Parses a template document; a <see cref="TemplateException"/> names the file and place of a problem.</summary>
    public static Template Parse(string json, string fileName, IAssetResolver? assets = null)
    {
        TemplateDocument document = TemplateDocument.Parse(json, fileName);
        if (document.RootCount != 1)
            throw new TemplateException(fileName, "/roots", $"a template has one root object, not {document.RootCount}");
        return new Template(document, assets);
    }

    /// <summary>Builds a new tree of the template (see <see cref="TemplateDocument.Instantiate(Transform?, bool, IAssetResolver?)"/>).</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        if (IsDestroyed) throw new InvalidOperationException($"The template '{Name}' is destroyed.");
        return Document.Instantiate(parent, worldPositionStays, Assets, ObjectCloner.CloneSuffix);
    }

    /// <summary><see cref="EngineObject.Instantiate{T}(T)"/> of a template gives the root of the new tree.</summary>
    protected internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
        => Instantiate(parent, worldPositionStays);
}
