using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Process-wide seams the client fills at start-up, and the one-time registration of the toolkit's
/// shaders and asset kinds. Controls add their own seams in further parts of this class.
/// </summary>
public static partial class UIToolkit
{
    private static IUILogSink s_log = EngineLogSink.Instance;
    private static int s_initialized;

    /// <summary>Receives every message the toolkit itself writes. Setting null goes back to the engine log.</summary>
    public static IUILogSink LogSink
    {
        get => s_log;
        set => s_log = value ?? EngineLogSink.Instance;
    }

    /// <summary>
    /// Finds shaders by name for every material the toolkit makes (draw-call variants, atlas shader
    /// materials, texture widgets). Null, or a null answer, falls back to <see cref="ShaderRegistry"/>.
    /// </summary>
    public static Func<string, Shader?>? ShaderResolver { get; set; }

    /// <summary>
    /// Decides whether a label's wrap keeps every character (no space dropped at a break), given the
    /// label's own keep-character-count setting. Null passes the label's setting through.
    /// See <see cref="UILabel.WrapPolicyForLanguage"/>.
    /// </summary>
    public static Func<bool, bool>? TextWrapPolicy { get; set; }

    /// <summary>Registers the UI shader variants and the atlas asset kind; safe to call more than once.</summary>
    public static void Initialize()
    {
        if (Interlocked.Exchange(ref s_initialized, 1) == 1) return;
        UIShaders.Register();
        UIAtlas.RegisterAssetKind();
    }

    /// <summary>The shader of that name through <see cref="ShaderResolver"/>, else the engine registry; null when unknown.</summary>
    public static Shader? FindShader(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        Initialize();
        return ShaderResolver?.Invoke(name) ?? ShaderRegistry.Find(name);
    }

    internal static void LogMessage(string text) => s_log.Message(text);
    internal static void LogWarning(string text) => s_log.Warning(text);
    internal static void LogError(string text) => s_log.Error(text);
}
