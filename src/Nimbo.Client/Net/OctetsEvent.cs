namespace Tessarin;

/// <summary>One received frame as handed to the scripts.</summary>
public sealed class OctetsEvent
{
    /// <summary>The event code, <see cref="Protocal.Message"/>.</summary>
    public readonly int protoId;

    /// <summary>The whole frame, header included, positioned at its header.</summary>
    public readonly OctetsStream oc;

    /// <summary>Whether the application was in the background when the frame arrived.</summary>
    public readonly bool inBackground;

    /// <summary>Takes the background flag now (on the I/O thread that received the frame).</summary>
    public OctetsEvent(int protoId, OctetsStream oc)
    {
        this.protoId = protoId;
        this.oc = oc ?? throw new ArgumentNullException(nameof(oc));
        inBackground = RunningManager.InBackground;
    }
}
