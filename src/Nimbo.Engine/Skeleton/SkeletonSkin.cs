/*
 * Keys attachments by slot index and name together, so two slots can use one name for different
 * attachments.
 */
namespace Nimbo.Engine;

/// <summary>Attachments by slot and attachment name.</summary>
public sealed class SkeletonSkin
{
    private readonly Dictionary<(int Slot, string Name), SkeletonAttachment> _attachments = new();

    internal SkeletonSkin(string name) { Name = name; }

    public string Name { get; }

    public int Count => _attachments.Count;

    /// <summary>
    /// Adding the same slot and name again replaces the earlier attachment and leaves Count
    /// unchanged.
    /// </summary>
    internal void Add(int slotIndex, SkeletonAttachment attachment) => _attachments[(slotIndex, attachment.Name)] = attachment;

    public SkeletonAttachment? GetAttachment(int slotIndex, string name)
        => _attachments.GetValueOrDefault((slotIndex, name));

    public override string ToString() => Name;
}
