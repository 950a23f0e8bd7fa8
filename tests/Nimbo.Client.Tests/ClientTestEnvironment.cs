using Nimbo.Engine;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.Tests;

/// <summary>
/// Process-wide state as at start (<see cref="ProcessState"/>), in a temporary program folder: preferences there, no phone runtime,
/// an empty manager registry, log switches on and the console quiet. Optionally a running world.
/// </summary>
internal sealed class ClientTestEnvironment : IDisposable
{
    public ClientTestEnvironment(bool withWorld = true, RuntimePlatform platform = RuntimePlatform.WindowsPlayer, SystemLanguage language = SystemLanguage.English)
    {
        Folder = Path.Combine(Path.GetTempPath(), "nimbo-client-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ProcessState.Reset();
        Log.ConsoleOutput = false;
        Application.Configure(new ApplicationOptions
        {
            ProgramFolder = Folder,
            PreferencesFolder = Path.Combine(Folder, "prefs"),
            PersistentDataFolder = Path.Combine(Folder, "persistent"),
            Platform = platform,
            SystemLanguage = language,
        });
        if (withWorld) World = new World();
    }

    public string Folder { get; }

    public World? World { get; }

    public void Dispose()
    {
        World?.Dispose();
        ProcessState.Reset();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Reloads the configuration from the current bridge (the class reads it once on first use).</summary>
    public static void ReloadAppConst()
    {
        _ = AppConst.GameVersion;
        AppConst.Load();
    }

}
