namespace Tessarin;

/// <summary>Base of every command on the bus. The bus creates one per message, without arguments (a stateless one once).</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage note) { }
}
