namespace Nimbo.Engine;

/// <summary>
/// A skeleton as its document describes it (see FORMAT.md): bones parents first, slots in draw order, skins,
/// events and animations. Shared by every <see cref="Skeleton"/> made from it; never changed after reading.
/// </summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, BoneData> _bonesByName;
    private readonly Dictionary<string, SlotData> _slotsByName;
    private readonly Dictionary<string, SkeletonSkin> _skins;
    private readonly Dictionary<string, SkeletonEventData> _events;
    private readonly Dictionary<string, SkeletonMotion> _animations;

    internal SkeletonData(string name, SkeletonAtlas atlas, BoneData[] bones, SlotData[] slots, Dictionary<string, SkeletonSkin> skins,
        Dictionary<string, SkeletonEventData> events, Dictionary<string, SkeletonMotion> animations)
    {
        Name = name;
        Atlas = atlas;
        Bones = bones;
        Slots = slots;
        _bonesByName = bones.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _slotsByName = slots.ToDictionary(s => s.Name, StringComparer.Ordinal);
        _skins = skins;
        _events = events;
        _animations = animations;
        DefaultSkin = skins.GetValueOrDefault(DefaultSkinName);
    }

    public const string DefaultSkinName = "default";

    public string Name { get; }
    public SkeletonAtlas Atlas { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public SkeletonSkin? DefaultSkin { get; }
    public IEnumerable<SkeletonSkin> Skins => _skins.Values;
    public IEnumerable<SkeletonEventData> Events => _events.Values;
    public IEnumerable<SkeletonMotion> Animations => _animations.Values;

    public BoneData? FindBone(string name) => _bonesByName.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => _slotsByName.GetValueOrDefault(name);
    public SkeletonSkin? FindSkin(string name) => _skins.GetValueOrDefault(name);
    public SkeletonEventData? FindEvent(string name) => _events.GetValueOrDefault(name);
    public SkeletonMotion? FindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>Reads a skeleton document against its atlas; <paramref name="scale"/> turns document units into world units.</summary>
    public static SkeletonData Parse(string json, string fileName, SkeletonAtlas atlas, float scale = 1f)
        => SkeletonDataReader.Read(json, fileName, atlas, scale);
}
