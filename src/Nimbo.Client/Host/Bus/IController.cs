/*
 * Contract of the bus: names are tied to command types or views, and ExecuteCommand delivers a
 * message by its name.
 */
namespace Tessarin;

public interface IController
{
    void RegisterCommand(string commandName, Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage note);

    void RemoveCommand(string commandName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string commandName);
}
