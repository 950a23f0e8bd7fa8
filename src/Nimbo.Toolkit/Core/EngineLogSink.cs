/*
 * Forwards each toolkit message to the engine log at its matching level, through one shared
 * instance that holds no state.
 */
using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>The default sink: the engine log.</summary>
internal sealed class EngineLogSink : IUILogSink
{
    public static readonly EngineLogSink Instance = new();

    public void Message(string text) => Log.Info(text);
    public void Warning(string text) => Log.Warning(text);
    public void Error(string text) => Log.Error(text);
}
