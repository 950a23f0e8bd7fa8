namespace Nimbo.Engine;

/// <summary>
/// The posable instance of a <see cref="SkeletonData"/>: bones with local and world transforms, slots with
/// attachments and colours, the draw order and the skin. Call <see cref="UpdateWorldTransform"/> after
/// changing local transforms.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly List<Slot> _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        foreach (BoneData b in data.Bones)
            _bones[b.Index] = new Bone(b, this, b.Parent is null ? null : _bones[b.Parent.Index]);
        _slots = new Slot[data.Slots.Count];
        foreach (SlotData s in data.Slots) _slots[s.Index] = new Slot(s, this, _bones[s.Bone.Index]);
        _drawOrder = new List<Slot>(_slots);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;

    /// <summary>Slots in the order they draw, first drawn first.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;

    internal Bone BoneAt(int index) => _bones[index];
    internal Slot SlotAt(int index) => _slots[index];

    public Bone? RootBone => _bones.Length > 0 ? _bones[0] : null;

    /// <summary>The skin looked up before the default skin; null for the default skin alone.</summary>
    public SkeletonSkin? Skin { get; private set; }

    /// <summary>Multiplies every slot's colour.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>-1 mirrors the skeleton on that axis.</summary>
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) => Data.FindBone(name) is { } b ? _bones[b.Index] : null;
    public Slot? FindSlot(string name) => Data.FindSlot(name) is { } s ? _slots[s.Index] : null;

    /// <summary>Switches the skin by name (null or "" for the default skin alone); slots look their attachments up again.</summary>
    public void SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name)) { SetSkin((SkeletonSkin?)null); return; }
        SetSkin(Data.FindSkin(name) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no skin '{name}'.", nameof(name)));
    }

    public void SetSkin(SkeletonSkin? skin)
    {
        Skin = skin;
        foreach (Slot slot in _slots) slot.RefreshAttachment();
    }

    /// <summary>The attachment for a slot from the skin, else the default skin; null when neither has it.</summary>
    public SkeletonAttachment? GetAttachment(int slotIndex, string name)
        => Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Shows an attachment in a slot (null: none); throws for an unknown slot.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        Slot slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton '{Data.Name}' has no slot '{slotName}'.", nameof(slotName));
        slot.SetAttachmentByName(attachmentName);
    }

    /// <summary>Reorders the drawing; <paramref name="order"/> must hold every slot once.</summary>
    public void SetDrawOrder(IReadOnlyList<Slot> order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (order.Count != _slots.Length || order.Distinct().Count() != _slots.Length || order.Any(s => s.Skeleton != this))
            throw new ArgumentException("The draw order must list every slot of this skeleton once.", nameof(order));
        _drawOrder.Clear();
        _drawOrder.AddRange(order);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone b in _bones) b.SetToSetupPose();
    }

    /// <summary>Setup colours and attachments, and the setup draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        _drawOrder.Clear();
        _drawOrder.AddRange(_slots);
        foreach (Slot s in _slots) s.SetToSetupPose();
    }

    /// <summary>Computes every bone's world transform from the local ones, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (Bone b in _bones) b.UpdateWorldTransform();
    }

    /// <summary>Puts one keyed property back to its setup value (before animations are applied again).</summary>
    internal void ResetProperty(TimelineProperty property, int index)
    {
        switch (property)
        {
            case TimelineProperty.Rotate: _bones[index].Rotation = _bones[index].Data.Rotation; break;
            case TimelineProperty.Translate: _bones[index].X = _bones[index].Data.X; _bones[index].Y = _bones[index].Data.Y; break;
            case TimelineProperty.Scale: _bones[index].ScaleX = _bones[index].Data.ScaleX; _bones[index].ScaleY = _bones[index].Data.ScaleY; break;
            case TimelineProperty.Attachment: _slots[index].SetAttachmentByName(_slots[index].Data.AttachmentName); break;
            case TimelineProperty.Color: _slots[index].Color = _slots[index].Data.Color; break;
        }
    }
}
