namespace Tessarin;

/// <summary>Base of every command on the bus. The bus creates one per message, without arguments.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage note) { }
}
