namespace Nimbo.Engine;

/// <summary>Start-up settings the host gives <see cref="Application.Configure"/>. Unset values take the platform defaults.</summary>
public sealed record ApplicationOptions
{
    /// <summary>Folder of the program; holds the packaged <c>Nimbo_Data</c>. Default: the app base directory.</summary>
    public string? ProgramFolder { get; init; }

    /// <summary>Moves <see cref="Application.DataPath"/> to <c>&lt;DataRoot&gt;/Nimbo_Data</c>; the packaged streaming assets stay in the program folder.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Replaces <see cref="Application.PersistentDataPath"/>.</summary>
    public string? PersistentDataFolder { get; init; }

    /// <summary>Replaces <see cref="Application.TemporaryCachePath"/>.</summary>
    public string? TemporaryCacheFolder { get; init; }

    /// <summary>Folder of <c>preferences.json</c>. Default: the user's configuration folder + "/Nimbo".</summary>
    public string? PreferencesFolder { get; init; }

    /// <summary>Reported platform. Default <see cref="RuntimePlatform.WindowsPlayer"/>.</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>Replaces the language derived from the UI culture.</summary>
    public SystemLanguage? SystemLanguage { get; init; }

    /// <summary>Initial screen size; both must be given.</summary>
    public int? ScreenWidth { get; init; }
    public int? ScreenHeight { get; init; }

    /// <summary>Opens validated web addresses. Default none: <see cref="Application.OpenURL"/> only logs.</summary>
    public IUrlOpener? UrlOpener { get; init; }
}
