/*
 * Handles one bus message; Controller calls Execute on a new instance.
 */
namespace Tessarin;

public interface ICommand
{
    void Execute(IMessage note);
}
