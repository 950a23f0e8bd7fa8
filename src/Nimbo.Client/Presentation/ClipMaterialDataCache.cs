using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Clip clones of materials, one per (nearest clip panel, source material), and the free clones that
/// destroyed panels gave back, kept per source material and handed out again last-returned first.
/// Clones are never destroyed.
/// </summary>
public sealed class ClipMaterialDataCache
{
    public const string AreaProperty = "_Area";
    public const string SpineClipShaderName = "Spine/Skeleton Clip";

    /// <summary>What a clone is made for: the shader and the first "_Area" it gets.</summary>
    public enum MaterialTypeEnum
    {
        Spine = 0,
        Particle = 1,
    }

    /// <summary>The "_Area" of a new particle clone: an empty rectangle, so nothing shows before the first refresh.</summary>
    public static readonly Vector4 ParticleInitialArea = new(1000f, 1000f, -1000f, -1000f);

    /// <summary>The "_Area" of a new skeleton clone.</summary>
    public static readonly Vector4 SpineInitialArea = new(0f, 0f, 0f, 0f);

    /// <summary>Clones ever made in this process; the number in a clone's name. Never reset.</summary>
    public static int total { get; private set; }

    /// <summary>Source material to its free clones, in the order they were given back.</summary>
    internal readonly Dictionary<Material, List<Material>> cloneMatPool = new();

    /// <summary>Nearest clip panel to its clones.</summary>
    internal readonly Dictionary<UIPanel, ClipMaterialData> allClipMaterialData = new();

    // Every clone made here to the material it was copied from, so a clone asked for again counts as its source.
    private readonly Dictionary<Material, Material> _sourceOfClone = new();

    /// <summary>The clip data of every panel that has asked for a clone and is not given back yet.</summary>
    public IReadOnlyDictionary<UIPanel, ClipMaterialData> AllClipMaterialData => allClipMaterialData;

    /// <summary>
    /// The clip clone of <paramref name="source"/> for <paramref name="nearestClipPanel"/>, made or taken
    /// from the free list on first request. The first non-empty <paramref name="clipPanelList"/> asked
    /// with becomes the panel's list (the very object, so later additions count). Without a source or a
    /// panel the source itself is the answer. A clone made here stands for its own source material, so a
    /// renderer that already draws with a clone is never given a clone of that clone.
    /// </summary>
    public Material? GetClipMaterial(MaterialTypeEnum kind, Material? source, UIPanel? nearestClipPanel, List<UIPanel>? clipPanelList)
    {
        if (EngineObject.IsNullOrDestroyed(source) || EngineObject.IsNullOrDestroyed(nearestClipPanel)) return source;
        source = SourceOf(source!);
        if (!allClipMaterialData.TryGetValue(nearestClipPanel!, out ClipMaterialData? data))
        {
            data = new ClipMaterialData();
            allClipMaterialData.Add(nearestClipPanel!, data);
        }
        if (clipPanelList is { Count: > 0 } && data._clipPanelList is null) data._clipPanelList = clipPanelList;
        if (data._clipMaterialDic.TryGetValue(source!, out Material? clone)) return clone;
        clone = GetMaterialFromPool(kind, source!);
        data._clipMaterialDic.Add(source!, clone);
        return clone;
    }

    /// <summary>The panel is gone: its clones join the free lists of their source materials and its data is forgotten.</summary>
    public void DestroyPanel(UIPanel? panel)
    {
        if (panel is null || !allClipMaterialData.Remove(panel, out ClipMaterialData? data)) return;
        foreach ((Material source, Material clone) in data._clipMaterialDic)
        {
            if (!cloneMatPool.TryGetValue(source, out List<Material>? free))
            {
                free = new List<Material>();
                cloneMatPool.Add(source, free);
            }
            if (!free.Contains(clone)) free.Add(clone);
        }
    }

    /// <summary>
    /// The last free clone of <paramref name="source"/>, unchanged; else a new copy with the clip shader
    /// of <paramref name="kind"/> and its first "_Area", named after the source and the clone count.
    /// </summary>
    internal Material GetMaterialFromPool(MaterialTypeEnum kind, Material source)
    {
        if (cloneMatPool.TryGetValue(source, out List<Material>? free))
        {
            // A freed clone may have been destroyed by someone else since; those are dropped.
            while (free.Count > 0)
            {
                Material last = free[^1];
                free.RemoveAt(free.Count - 1);
                if (!EngineObject.IsNullOrDestroyed(last)) return last;
            }
        }

        var copy = new Material(source);
        if (kind == MaterialTypeEnum.Particle)
        {
            if (ShaderList.GetInstance()?.GetReplaceShader(source.Shader.Name) is { } replacement) copy.Shader = replacement;
            copy.SetVector(AreaProperty, ParticleInitialArea);
        }
        else
        {
            if (ShaderList.GetPreloadShader(SpineClipShaderName) is { } clipShader) copy.Shader = clipShader;
            else VT_Debug.LogError("ClipMaterialDataCache: the shader " + SpineClipShaderName + " is missing; " + source.Name + " is copied unclipped");
            copy.SetVector(AreaProperty, SpineInitialArea);
        }
        copy.Name = source.Name + " " + total.ToString(CultureInfo.InvariantCulture);
        total++;
        _sourceOfClone.Add(copy, source);
        return copy;
    }

    /// <summary>The material <paramref name="material"/> was cloned from when it is a clone made here, else itself.</summary>
    private Material SourceOf(Material material) => _sourceOfClone.TryGetValue(material, out Material? source) ? source : material;
}
