using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Fills the toolkit's process-wide seams that the client owns: the toolkit's own messages go through
/// <see cref="VT_Debug"/>'s switches, and labels keep every character at line breaks unless the game
/// language is English or Korean. Safe to run more than once; a wrap rule set by the host stays.
/// </summary>
internal static class ToolkitSeams
{
    internal static void Install()
    {
        UIToolkit.LogSink = LogSink.Instance;
        UIToolkit.TextWrapPolicy ??= UILabel.WrapPolicyForLanguage(LanguageTool.GetCurrentLaguage);
    }

    private sealed class LogSink : IUILogSink
    {
        public static readonly LogSink Instance = new();

        public void Message(string text) => VT_Debug.Log(text);

        public void Warning(string text) => VT_Debug.LogWarning(text);

        public void Error(string text) => VT_Debug.LogError(text);
    }
}
