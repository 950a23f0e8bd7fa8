/*
 * Isolates tests that touch static state. The constructor runs before that of the derived class,
 * so a test may subscribe to events or change settings on top of a clean start, and Dispose resets
 * the statics, restores both cultures and deletes the folder.
 */
using System.Globalization;

namespace Nimbo.Engine.Tests.Platform;

/// <summary>
/// Base of the platform tests: a fresh temporary folder, the application configured into it, and every
/// static reset before and after the test.
/// </summary>
[Collection(PlatformStateCollection.Name)]
public abstract class PlatformStateTest : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so both cultures are saved before a test
    /// can change them.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    protected PlatformStateTest()
    {
        Folder = Path.Combine(Path.GetTempPath(), "nimbo-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ResetStatics();
        Log.ConsoleOutput = false;
        // Must follow the reset, which would otherwise undo it, and the assignment of Folder,
        // which Options reads.
        Application.Configure(Options());
    }

    protected string Folder { get; }

    /// <summary>
    /// Only a path: the folder is not created here, and tests rely on its absence until the first
    /// save.
    /// </summary>
    protected string PreferencesFolder => Path.Combine(Folder, "config");

    protected ApplicationOptions Options() => new()
    {
        ProgramFolder = Path.Combine(Folder, "program"),
        PreferencesFolder = PreferencesFolder,
        PersistentDataFolder = Path.Combine(Folder, "persistent"),
        TemporaryCacheFolder = Path.Combine(Folder, "cache"),
    };

    public void Dispose()
    {
        ResetStatics();
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
        // A folder that is still in use is left behind rather than failing the test.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        Preferences.Reset();
        Log.Reset();
        Application.Reset();
        Screen.Reset();
    }
}
