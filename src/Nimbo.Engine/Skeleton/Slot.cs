namespace Nimbo.Engine;

/// <summary>A slot of a posed skeleton: the attachment it shows (looked up in the skeleton's skin, then the default skin) and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Skeleton skeleton, Bone bone)
    {
        Data = data;
        Skeleton = skeleton;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; } = Color.white;

    /// <summary>The attachment's name as set, even when no skin has it (then <see cref="Attachment"/> is null).</summary>
    public string? AttachmentName { get; private set; }

    public SkeletonAttachment? Attachment { get; private set; }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachmentByName(Data.AttachmentName);
    }

    /// <summary>Shows the attachment of that name (null: none).</summary>
    public void SetAttachmentByName(string? name)
    {
        if (AttachmentName == name && (name is null || Attachment is not null)) return;
        AttachmentName = name;
        Attachment = name is null ? null : Skeleton.GetAttachment(Data.Index, name);
    }

    internal void RefreshAttachment() => Attachment = AttachmentName is null ? null : Skeleton.GetAttachment(Data.Index, AttachmentName);

    public override string ToString() => Name;
}
