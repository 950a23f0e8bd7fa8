namespace Nimbo.Toolkit;

/// <summary>
/// Where the toolkit's own messages go. The client routes them through its log switches at start-up;
/// until then they go to the engine log.
/// </summary>
public interface IUILogSink
{
    void Message(string text);
    void Warning(string text);
    void Error(string text);
}
