namespace Tessarin;

/// <summary>Receives the bus messages it registered for, when no command owns their name.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
