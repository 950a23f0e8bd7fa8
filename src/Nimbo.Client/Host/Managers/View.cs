namespace Tessarin;

/// <summary>
/// A component that receives bus messages by name. Once destroyed it leaves the bus, so a gone view
/// neither receives messages nor stays referenced by it; an override of <see cref="OnDestroy"/> calls
/// this one.
/// </summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }

    protected override void OnDestroy()
    {
        if (Controller.Instance is Controller bus) bus.RemoveView(this);
    }
}
