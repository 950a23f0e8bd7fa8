namespace Tessarin;

/// <summary>
/// The command of "ReStart": a fresh script state and the boot sequence again. The boot layer supplies
/// the body by implementing <c>OnReStart</c> in its own part of this class.
/// </summary>
public sealed partial class ReStartCommand : ControllerCommand
{
    public override void Execute(IMessage note) => OnReStart(note);

    partial void OnReStart(IMessage note);
}
