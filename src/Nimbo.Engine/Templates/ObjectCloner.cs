namespace Nimbo.Engine;

/// <summary>Copies a live object tree: template fields copied, references inside the tree remapped.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
        => throw new NotImplementedException("Instantiation is not available yet.");
}
