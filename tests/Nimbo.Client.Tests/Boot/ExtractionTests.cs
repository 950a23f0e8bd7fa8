/*
 * Calls two static steps of GameManager directly, without a boot around them: DeleteLocalData,
 * which clears a data folder but keeps parts of it, and SetGameConfig, which takes the login
 * gateway from the configuration's lines. The clearing tests build a small tree with Touch under a
 * temporary root and look at what is left. The gateway test runs in a client environment without a
 * world and collects errors from the log.
 */
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because AppConst
/// and the log event are static.
/// </summary>
[Collection("World")]
public sealed class ExtractionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "nimbo-extract-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Touch(string data, string relative)
    {
        string path = Path.Combine(data, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        return path;
    }

    /// <summary>
    /// Only the part above the data folder differs, so the four cases must end alike. Matching on
    /// full paths would find "/assets" in everything below "assets/game", and the kept
    /// "packetbundles" in everything below the last location.
    /// </summary>
    [Theory]
    [InlineData("game")]
    [InlineData("assets/game")]          // a data folder below a path holding "/assets"
    [InlineData("shared/data/game")]
    [InlineData("x/packetbundles/game")]
    public void Clearing_tests_paths_inside_the_data_folder_only(string location)
    {
        string data = Path.Combine(_root, location);
        Touch(data, "files.txt");
        Touch(data, "packetbundles/cnpicpacket/a.bin");
        Touch(data, "lua/lua.nimbo3d");
        Touch(data, "AssetBundles/Windows/b.nimbo3d");
        Touch(data, "ui/assets/old.png");
        Touch(data, "ui/shared/old.png");
        Touch(data, "ui/Assets/kept.png");   // case-sensitive

        GameManager.DeleteLocalData(data);

        // Three outcomes are told apart: packetbundles keeps its file, lua and ui/Assets are
        // emptied but stay, and ui/assets and ui/shared go as whole folders.
        Assert.False(File.Exists(Path.Combine(data, "files.txt")));
        Assert.True(File.Exists(Path.Combine(data, "packetbundles/cnpicpacket/a.bin")));
        Assert.True(Directory.Exists(Path.Combine(data, "lua")));
        Assert.False(File.Exists(Path.Combine(data, "lua/lua.nimbo3d")));
        Assert.False(File.Exists(Path.Combine(data, "AssetBundles/Windows/b.nimbo3d")));
        Assert.False(Directory.Exists(Path.Combine(data, "ui/assets")));
        Assert.False(Directory.Exists(Path.Combine(data, "ui/shared")));
        Assert.False(File.Exists(Path.Combine(data, "ui/Assets/kept.png")));
        Assert.True(Directory.Exists(Path.Combine(data, "ui/Assets")));
    }

    [Fact]
    public void A_missing_folder_is_left_alone() => GameManager.DeleteLocalData(Path.Combine(_root, "none"));

    /// <summary>
    /// The first line is a mode: "0" leaves the configured gateway even when an address follows,
    /// "1" takes the address, and "2" takes it but also logs an error. A "1" without an address
    /// keeps the configured gateway and logs an error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, true)]
    [InlineData(new[] { "0" }, null, false)]
    [InlineData(new[] { "0", "http://other/" }, null, false)]
    [InlineData(new[] { "1", "http://other/" }, "http://other/", false)]
    [InlineData(new[] { "2", "http://two/" }, "http://two/", true)]
    [InlineData(new[] { "1" }, null, true)]
    public void The_game_configuration_sets_the_login_gateway(string[] lines, string? gateway, bool logsError)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        AppConst.RELEASE_SERVER_NAME = "http://configured/";
        var errors = new List<string>();
        Nimbo.Engine.Log.MessageLogged += (level, text) => { if (level == Nimbo.Engine.LogLevel.Error) errors.Add(text); };
        // The empty array of the first case becomes null here, so that case covers an absent
        // configuration.
        GameManager.SetGameConfig(lines.Length == 0 ? null : lines);
        Assert.Equal(gateway ?? "http://configured/", AppConst.RELEASE_SERVER_NAME);
        Assert.Equal(logsError, errors.Count > 0);
    }
}
