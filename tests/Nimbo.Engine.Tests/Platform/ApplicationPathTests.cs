/*
 * Checks where the application places its data, streaming assets and per-user folders. The base
 * class has already configured Application with folders below Folder, so some tests read the paths
 * at once, while others call Configure or Reset first. The data folder can be moved by DataRoot,
 * but the streaming assets stay with the program. User folders come from the options if given; on
 * Linux they otherwise follow the XDG variables.
 */
namespace Nimbo.Engine.Tests.Platform;

public sealed class ApplicationPathTests : PlatformStateTest
{
    private string Program => Path.Combine(Folder, "program");

    [Fact]
    public void Without_a_data_root_the_data_folder_is_the_programs_own()
    {
        Assert.Equal(Program + "/Nimbo_Data", Application.DataPath);
        Assert.Equal(Application.DataPath + "/StreamingAssets", Application.StreamingAssetsPath);
    }

    [Fact]
    public void Data_root_moves_the_data_folder_but_not_the_packaged_streaming_assets()
    {
        string root = Path.Combine(Folder, "root");
        // The trailing slash must be dropped, or the data path would contain a double slash.
        Application.Configure(Options() with { DataRoot = root + "/" });

        Assert.Equal(root + "/Nimbo_Data", Application.DataPath);
        Assert.Equal(Program + "/Nimbo_Data/StreamingAssets", Application.StreamingAssetsPath);
    }

    [Fact]
    public void Relative_data_root_is_taken_from_the_current_folder()
    {
        Application.Configure(Options() with { DataRoot = "relative/root" });

        Assert.Equal(Path.GetFullPath("relative/root") + "/Nimbo_Data", Application.DataPath);
    }

    [Fact]
    public void Defaults_use_the_program_folder_and_user_folders_outside_the_data_folder()
    {
        Application.Reset();

        // BaseDirectory usually ends in a separator and uses backslashes on Windows, so it is
        // trimmed and normalised before the comparison.
        string program = Path.GetFullPath(AppContext.BaseDirectory).TrimEnd('/', '\\').Replace('\\', '/');
        Assert.Equal(program + "/Nimbo_Data", Application.DataPath.Replace('\\', '/'));
        Assert.EndsWith("/Nimbo", Application.PersistentDataPath);
        Assert.EndsWith("/Nimbo", Application.TemporaryCachePath);
        Assert.EndsWith("/Nimbo", Application.PreferencesFolder);
        Assert.False(Application.PreferencesFolder.StartsWith(Application.DataPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Overridden_user_folders_are_reported_as_given()
    {
        Assert.Equal(Folder + "/persistent", Application.PersistentDataPath);
        Assert.Equal(Folder + "/cache", Application.TemporaryCachePath);
        Assert.Equal(Folder + "/config", Application.PreferencesFolder);
    }

    /// <summary>
    /// A trailing slash is removed. A relative, empty or unset value is ignored, and the fallback
    /// is joined to the home folder instead.
    /// </summary>
    [LinuxTheory]
    [InlineData("/xdg/data", "/xdg/data")]
    [InlineData("/xdg/data/", "/xdg/data")]
    [InlineData("relative/data", "/home/ana/.local/share")]
    [InlineData("", "/home/ana/.local/share")]
    [InlineData(null, "/home/ana/.local/share")]
    public void Xdg_variable_is_used_only_when_absolute(string? value, string expected)
    {
        // The lookup is passed in as a function, so these cases leave the real environment alone;
        // it answers to the exact variable name and gives null for others.
        string folder = Application.XdgFolder("XDG_DATA_HOME", ".local/share", name => name == "XDG_DATA_HOME" ? value : null, "/home/ana");

        Assert.Equal(expected, folder);
    }

    [LinuxFact]
    public void Default_user_folders_follow_the_xdg_variables()
    {
        string data = Path.Combine(Folder, "xdg-data"), config = Path.Combine(Folder, "xdg-config");
        string? oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            // Built from new options because Options() carries explicit user folders, which would
            // win over the variables.
            Application.Configure(new ApplicationOptions { ProgramFolder = Program });

            Assert.Equal(data + "/Nimbo", Application.PersistentDataPath);
            Assert.Equal(config + "/Nimbo", Application.PreferencesFolder);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are put back even if an
            // assertion fails; a null old value removes the variable again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
        }
    }
}
