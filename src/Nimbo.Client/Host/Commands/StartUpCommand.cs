namespace Tessarin;

/// <summary>
/// The command of "StartUp": registers "DispatchMessage" and adds the framework managers in their
/// fixed order. The boot layer supplies the body by implementing <c>OnStartUp</c> in its own
/// part of this class.
/// </summary>
public sealed partial class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage note) => OnStartUp(note);

    partial void OnStartUp(IMessage note);
}
