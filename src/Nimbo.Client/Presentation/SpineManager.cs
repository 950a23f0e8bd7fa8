using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager of skeleton animations (registry name "SpineManager"), added by the start-up in
/// its fixed place. It loads skeleton data into skeleton animations and switches the shared materials
/// of a skeleton's mesh renderer between the normal shader and the tinted mask shader with a mask
/// texture (a skeleton with a <see cref="SpineClip"/> leaves its shader to the clip clones). Because the
/// materials are shared, every skeleton drawing with them changes too. One handle per mask texture is
/// held for good (later loads of a held mask give theirs back); skeleton data handles go to the scripts,
/// which give them back with <see cref="UnLoadResources"/>.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class SpineManager : Manager
{
    internal const string MaskTextureProperty = "_ClipTex";

    /// <summary>Extra parameters passed to a <see cref="ChangeSpineMask"/> callback at most.</summary>
    internal const int MaxParameters = 6;

    /// <summary>Receives the handle of the loaded skeleton data, or none when it could not be loaded.</summary>
    [ScriptExport]
    public delegate void SkeletonDataLoaded(Asset? asset);

    [ScriptHidden]
    public string shaderMaskName = "Spine/Skeleton Tint";

    [ScriptHidden]
    public string shaderNormalName = "Spine/Skeleton";

    /// <summary>The mask used when a call names none.</summary>
    [ScriptHidden]
    public string maskTextureName = "MainRole_Mask";

    /// <summary>The last mask texture loaded.</summary>
    [ScriptHidden]
    public Texture2D? maskTexture;

    // The one handle kept per mask file.
    private readonly Dictionary<string, Asset> _maskHandles = new(StringComparer.Ordinal);

    public void Init() { }

    /// <summary>
    /// Loads <paramref name="name"/> + ".asset" into <paramref name="spine"/> and rebuilds it; with
    /// <paramref name="UseMask"/> its materials take the mask shader and the mask <paramref name="maskName"/>
    /// + ".png" (the default mask when empty), else the normal shader unless it has a <see cref="SpineClip"/>;
    /// its slot blend modes are applied again; then <paramref name="func"/> gets the data's handle (none
    /// when the data could not be loaded).
    /// </summary>
    public void LoadSpineAsset(SkeletonAnimation? spine, string name, bool UseMask, string? maskName, SkeletonDataLoaded? func)
        => StartRoutine(LoadSpineAssetRoutine(spine, name ?? "", UseMask, maskName, func));

    /// <summary>
    /// When <paramref name="spine"/> has skeleton data, its materials take the mask shader and the mask
    /// <paramref name="maskName"/> + ".png" (the default mask when empty); then <paramref name="func"/> is
    /// called with at most six of <paramref name="parameters"/>.
    /// </summary>
    public void ChangeSpineMask(SkeletonAnimation? spine, string? maskName, ArgumentsCallback? func, params object?[]? parameters)
        => StartRoutine(ChangeSpineMaskRoutine(spine, maskName, func, parameters));

    /// <summary>Gives a skeleton data handle back; none is ignored.</summary>
    public void UnLoadResources(Asset? asset) => ResourceManager.QuillonUnLoad(asset);

    private IEnumerator LoadSpineAssetRoutine(SkeletonAnimation? spine, string name, bool useMask, string? maskName, SkeletonDataLoaded? func)
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<SkeletonDataAsset>(name + ".asset");
        SkeletonDataAsset? data = null;
        if (handle is not null)
        {
            yield return handle;
            data = handle.asset as SkeletonDataAsset;
            if (data is null)
            {
                ResourceManager.GiveBackFailed(handle, "SpineManager.LoadSpineAsset");
                handle = null;
            }
        }

        if (data is not null && !EngineObject.IsNullOrDestroyed(spine))
        {
            spine!.skeletonDataAsset = data;
            spine.Initialize(true);
            if (useMask)
            {
                SetShader(spine, shaderMaskName);
                IEnumerator mask = LoadMask(spine, maskName);
                while (mask.MoveNext()) yield return mask.Current;
            }
            else if (spine.GetComponent<SpineClip>() is null) SetShader(spine, shaderNormalName);
        }

        if (!EngineObject.IsNullOrDestroyed(spine) && spine!.GetComponent<SlotBlendModes>() is { } blendModes)
        {
            blendModes.ReSetTexture();
            blendModes.Apply();
        }

        func?.Invoke(handle);
    }

    private IEnumerator ChangeSpineMaskRoutine(SkeletonAnimation? spine, string? maskName, ArgumentsCallback? func, object?[]? parameters)
    {
        if (!EngineObject.IsNullOrDestroyed(spine) && spine!.skeletonDataAsset is not null)
        {
            SetShader(spine, shaderMaskName);
            IEnumerator mask = LoadMask(spine, maskName);
            while (mask.MoveNext()) yield return mask.Current;
        }
        if (func is null) yield break;
        object?[] args = parameters ?? Array.Empty<object?>();
        if (args.Length > MaxParameters)
        {
            VT_Debug.LogError("SpineManager.ChangeSpineMask: " + args.Length.ToString(CultureInfo.InvariantCulture)
                + " parameters are too many; only the first " + MaxParameters.ToString(CultureInfo.InvariantCulture) + " are passed");
            args = args[..MaxParameters];
        }
        func(args);
    }

    /// <summary>Loads the mask (the default one for an empty name), keeps it and puts it on every shared material of the skeleton.</summary>
    private IEnumerator LoadMask(SkeletonAnimation spine, string? maskName)
    {
        if (string.IsNullOrEmpty(maskName)) maskName = maskTextureName;
        string file = maskName + ".png";
        Asset? handle = ResourceManager.QuillonLoadAsync<Texture2D>(file);
        if (handle is null) yield break;
        yield return handle;
        if (handle.asset is not Texture2D texture)
        {
            ResourceManager.GiveBackFailed(handle, "SpineManager mask " + maskName);
            yield break;
        }
        if (_maskHandles.TryGetValue(file, out Asset? held) && held.asset is not null) ResourceManager.QuillonUnLoad(handle);
        else _maskHandles[file] = handle;
        maskTexture = texture;
        if (EngineObject.IsNullOrDestroyed(spine)) yield break;
        foreach (Material material in SharedMaterials(spine)) material.SetTexture(MaskTextureProperty, texture);
    }

    /// <summary>Gives every shared material of the skeleton's mesh renderer the preloaded shader of that name; a missing shader is logged.</summary>
    private static void SetShader(SkeletonAnimation spine, string shaderName)
    {
        Shader? shader = ShaderList.GetPreloadShader(shaderName);
        if (shader is null)
        {
            VT_Debug.LogError("SpineManager: the shader " + shaderName + " is missing");
            return;
        }
        foreach (Material material in SharedMaterials(spine)) material.Shader = shader;
    }

    private static IEnumerable<Material> SharedMaterials(SkeletonAnimation spine)
    {
        MeshRenderer? renderer = spine.GetComponent<MeshRenderer>();
        if (renderer is null) yield break;
        foreach (Material? material in renderer.sharedMaterials)
            if (!EngineObject.IsNullOrDestroyed(material)) yield return material!;
    }
}
