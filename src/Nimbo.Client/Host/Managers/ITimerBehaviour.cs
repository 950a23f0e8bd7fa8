namespace Tessarin;

/// <summary>A target of the timer manager, called once per timer run.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}
