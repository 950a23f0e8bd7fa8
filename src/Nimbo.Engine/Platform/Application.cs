using System.Text;

namespace Nimbo.Engine;

/// <summary>
/// Process-wide application state: folders, platform, language, URL opening, quit and focus.
/// The host calls <see cref="Configure"/> once before start; until then the platform defaults apply.
/// Folders use '/' as separator and have no trailing separator. None of them is created here.
/// </summary>
public static class Application
{
    /// <summary>Name of the application data folder inside the program (or data root) folder.</summary>
    public const string DataFolderName = "Nimbo_Data";
    private const string ProductFolderName = "Nimbo";

    private static readonly object StateLock = new();
    private static volatile Settings settings = Settings.From(new ApplicationOptions());
    private static volatile bool quitting;
    private static volatile bool focused = true;
    private static volatile bool paused;
    private static volatile bool runsInBackground;
    private static volatile int frameRateTarget = -1;

    /// <summary>Raised once, by the first <see cref="Quit"/>; the frame loop ends the run.</summary>
    internal static event Action? QuitRequested;

    /// <summary>The application data folder: <c>&lt;program or data root&gt;/Nimbo_Data</c>.</summary>
    public static string DataPath => settings.DataPath;

    /// <summary>The packaged content: always the program's own <c>Nimbo_Data/StreamingAssets</c>, whatever the data root.</summary>
    public static string StreamingAssetsPath => settings.StreamingAssetsPath;

    /// <summary>The user's data folder for the game ($XDG_DATA_HOME or ~/.local/share, + "/Nimbo", on Linux).</summary>
    public static string PersistentDataPath => settings.PersistentDataPath;

    /// <summary>A folder for throw-away files (the system temporary folder + "/Nimbo").</summary>
    public static string TemporaryCachePath => settings.TemporaryCachePath;

    public static RuntimePlatform Platform => settings.Platform;

    public static bool IsMobilePlatform => settings.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The configured language, else the one of the current UI culture (or LC_ALL / LC_MESSAGES / LANG).</summary>
    public static SystemLanguage SystemLanguage => settings.Language.Value;

    /// <summary>Frames per second the frame loop aims for; -1 (default) leaves it to the platform.</summary>
    public static int TargetFrameRate { get => frameRateTarget; set => frameRateTarget = value; }

    /// <summary>Whether the frame loop keeps running while the window is not focused.</summary>
    public static bool RunInBackground { get => runsInBackground; set => runsInBackground = value; }

    public static bool IsFocused => focused;

    /// <summary>True from the first <see cref="Quit"/> on.</summary>
    public static bool IsQuitting => quitting;

    internal static bool IsPaused => paused;

    /// <summary>Folder of the preferences file; never inside <see cref="dataPath"/> by default.</summary>
    internal static string PreferencesFolder => settings.PreferencesFolder;

    internal static string ProgramFolder => settings.ProgramFolder;

    /// <summary>Applies the host's start-up settings; unset values take the platform defaults.</summary>
    public static void Configure(ApplicationOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenWidth.HasValue != options.ScreenHeight.HasValue)
            throw new ArgumentException("Screen width and height are given together.", nameof(options));
        Settings next = Settings.From(options);
        lock (StateLock)
        {
            settings = next;
            if (options.ScreenWidth is int width && options.ScreenHeight is int height) Screen.SetSize(width, height);
        }
    }

    /// <summary>
    /// Opens an absolute http or https address with the configured <see cref="IUrlOpener"/>. Anything else
    /// (other schemes, relative text, text with whitespace or control characters) is refused with a warning.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (!TryGetWebUrl(url, out string absoluteUrl))
        {
            Log.Warning($"OpenURL refused \"{Printable(url)}\": only absolute http and https addresses are opened.");
            return;
        }
        IUrlOpener? opener = settings.UrlOpener;
        if (opener is null)
        {
            Log.Info($"OpenURL: no URL opener is set; not opening {absoluteUrl}");
            return;
        }
        try
        {
            opener.Open(absoluteUrl);
        }
        catch (Exception e)
        {
            Log.Error($"OpenURL could not open {absoluteUrl}: {e.Message}");
        }
    }

    /// <summary>Asks the frame loop to end the run. Only the first call raises <see cref="QuitRequested"/>.</summary>
    public static void Quit()
    {
        lock (StateLock)
        {
            if (quitting) return;
            quitting = true;
        }
        QuitRequested?.Invoke();
    }

    /// <summary>Accepts an absolute http(s) address and gives its escaped form; everything else is refused.</summary>
    internal static bool TryGetWebUrl(string? url, out string absoluteUrl)
    {
        absoluteUrl = "";
        if (string.IsNullOrEmpty(url)) return false;
        foreach (char c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        absoluteUrl = uri.AbsoluteUri;
        return true;
    }

    internal static void SetUrlOpener(IUrlOpener? opener)
    {
        lock (StateLock) settings = settings with { UrlOpener = opener };
    }

    internal static void SetFocus(bool hasFocus) => focused = hasFocus;

    internal static void SetPaused(bool isPaused) => paused = isPaused;

    /// <summary>Back to the platform defaults, not quitting, focused, no handlers.</summary>
    internal static void Reset()
    {
        lock (StateLock)
        {
            settings = Settings.From(new ApplicationOptions());
            quitting = false;
            focused = true;
            paused = false;
            runsInBackground = false;
            frameRateTarget = -1;
            QuitRequested = null;
        }
    }

    /// <summary>
    /// A per-user folder following the XDG rule: the variable's value when it is an absolute path,
    /// else <paramref name="fallbackUnderHome"/> under the home folder.
    /// </summary>
    internal static string XdgFolder(string variable, string fallbackUnderHome, Func<string, string?> environment, string home)
    {
        string? value = environment(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value)) return Normalize(value);
        return Join(Normalize(home), fallbackUnderHome);
    }

    internal static string Normalize(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.DirectorySeparatorChar == '\\') full = full.Replace('\\', '/');
        string trimmed = full.TrimEnd('/');
        return trimmed.Length == 0 || trimmed.EndsWith(':') ? trimmed + "/" : trimmed;
    }

    internal static string Join(string folder, string name) =>
        folder.EndsWith('/') ? folder + name : folder + "/" + name;

    private static string Printable(string? text)
    {
        if (text is null) return "null";
        var builder = new StringBuilder(Math.Min(text.Length, 200));
        foreach (char c in text.Length > 200 ? text[..200] : text)
        {
            if (char.IsControl(c)) builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else builder.Append(c);
        }
        if (text.Length > 200) builder.Append('…');
        return builder.ToString();
    }

    private sealed record Settings(
        string ProgramFolder,
        string DataPath,
        string StreamingAssetsPath,
        string PersistentDataPath,
        string TemporaryCachePath,
        string PreferencesFolder,
        RuntimePlatform Platform,
        Lazy<SystemLanguage> Language,
        IUrlOpener? UrlOpener)
    {
        public static Settings From(ApplicationOptions options)
        {
            string program = Normalize(options.ProgramFolder ?? AppContext.BaseDirectory);
            string dataRoot = options.DataRoot is null ? program : Normalize(options.DataRoot);
            string packagedData = Join(program, DataFolderName);
            SystemLanguage? language = options.SystemLanguage;
            return new Settings(
                program,
                Join(dataRoot, DataFolderName),
                Join(packagedData, "StreamingAssets"),
                options.PersistentDataFolder is null ? DefaultUserFolder(UserFolderKind.Data) : Normalize(options.PersistentDataFolder),
                options.TemporaryCacheFolder is null ? Join(Normalize(Path.GetTempPath()), ProductFolderName) : Normalize(options.TemporaryCacheFolder),
                options.PreferencesFolder is null ? DefaultUserFolder(UserFolderKind.Configuration) : Normalize(options.PreferencesFolder),
                options.Platform ?? RuntimePlatform.WindowsPlayer,
                new Lazy<SystemLanguage>(() => language ?? SystemLanguageMap.FromEnvironment()),
                options.UrlOpener);
        }

        private static string DefaultUserFolder(UserFolderKind kind)
        {
            if (OperatingSystem.IsWindows())
            {
                var special = kind == UserFolderKind.Data ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.ApplicationData;
                return Join(Normalize(Environment.GetFolderPath(special)), ProductFolderName);
            }
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            if (OperatingSystem.IsMacOS())
                return Join(Join(Normalize(home), "Library/Application Support"), ProductFolderName);
            string folder = kind == UserFolderKind.Data
                ? XdgFolder("XDG_DATA_HOME", ".local/share", Environment.GetEnvironmentVariable, home)
                : XdgFolder("XDG_CONFIG_HOME", ".config", Environment.GetEnvironmentVariable, home);
            return Join(folder, ProductFolderName);
        }
    }

    private enum UserFolderKind { Data, Configuration }
}
