namespace Nimbo.Engine;

/// <summary>A slot's setup: its bone, the attachment shown at setup, colour and blend mode. Slots draw in data order.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>The attachment's name at setup, or null for none.</summary>
    public string? AttachmentName { get; internal set; }
    public Color Color { get; internal set; } = Color.white;
    public SkeletonBlendMode BlendMode { get; internal set; }

    public override string ToString() => Name;
}
