namespace Nimbo.Engine;

/// <summary>
/// Poses a skeleton from its <see cref="SkeletonDataAsset"/> and builds its mesh for the
/// <see cref="MeshRenderer"/> on the same object, one submesh per run of attachments that share a material.
/// </summary>
public class SkeletonRenderer : Behaviour
{
    public SkeletonDataAsset? skeletonDataAsset;

    /// <summary>
    /// Asked for every submesh material whenever the renderer rebuilds its material array; the answer
    /// replaces the material, none keeps it.
    /// </summary>
    [NotTemplateField]
    public Func<Material, Material?>? onGetCloneClipMaterial;

    /// <summary>True once skeleton data is loaded and the skeleton is built.</summary>
    public bool IsValid { get; protected set; }

    /// <summary>Builds the skeleton from <see cref="skeletonDataAsset"/>; with <paramref name="overwrite"/> an existing one is replaced.</summary>
    public virtual void Initialize(bool overwrite)
    {
        IsValid = skeletonDataAsset is not null;
    }
}
