namespace Tessarin;

/// <summary>How the keep-alive thread waits: real time in the program, a scaled or virtual clock in tests.</summary>
internal interface IKeepAliveClock
{
    /// <summary>Waits <paramref name="milliseconds"/> or until <paramref name="stop"/> is set; true when stopped.</summary>
    bool Wait(int milliseconds, WaitHandle stop);
}
