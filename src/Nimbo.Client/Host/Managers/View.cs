namespace Tessarin;

/// <summary>A component that receives bus messages by name.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
