/*
 * Checks the helpers that read command-line arguments, pick platform folders, walk and change the
 * scene tree, add components by name and store integer flags. Argument tests replace the static
 * command-line source through UseArguments, then call the typed getters. Most state behind these
 * helpers is static, so tests that change a culture or a hook put it back in a finally block.
 * Tests on scene objects create an environment with a world; the others switch it off.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class UtilSceneAndArgumentTests
{
    /// <summary>
    /// Parsed arguments are cached after the first read, so the caches are cleared for the new
    /// source to be seen.
    /// </summary>
    private static void UseArguments(params string[] args)
    {
        Util.ResetCaches();
        Util.CommandLineSource = () => args;
    }

    [Fact]
    public void A_key_value_argument_is_read_and_a_missing_key_gives_the_default()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        UseArguments("/opt/nimbo/Nimbo", "mode=fast");

        // "mode" is found behind its equals sign; "level" is absent, so the caller's 5 comes back.
        Assert.Equal("fast", Util.GetSystemArgString("mode", "slow"));
        Assert.Equal(5, Util.GetSystemArgInt("level", 5));
    }

    [Fact]
    public void An_argument_is_split_at_its_first_equals_sign_and_a_later_key_wins()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        UseArguments("url=http://host/?a=b", "--flag", "plain", "n=1", "n=2");

        Assert.Equal("http://host/?a=b", Util.GetSystemArgString("url", ""));
        Assert.Equal(2, Util.GetSystemArgInt("n", 0));
        Assert.Equal("none", Util.GetSystemArgString("plain", "none"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Typed_arguments_parse_the_same_under_any_culture(string culture)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // Values chosen to expose culture or precision slips: German rules read the dot in "1.5"
        // as a group separator, 9007199254740993 is 2^53 + 1 and would lose its last digit in a
        // double, and "İi" would change under Turkish casing.
        UseArguments("f=1.5", "d=-2.25e3", "i=-42", "l=9007199254740993", "b=TRUE", "c=false", "t=İi");
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(1.5f, Util.GetSystemArgFloat("f", 0f));
            Assert.Equal(-2250d, Util.GetSystemArgDouble("d", 0d));
            Assert.Equal(-42, Util.GetSystemArgInt("i", 0));
            Assert.Equal(9007199254740993L, Util.GetSystemArgLong("l", 0L));
            Assert.True(Util.GetSystemArgBool("b", false));
            Assert.False(Util.GetSystemArgBool("c", true));
            Assert.Equal("İi", Util.GetSystemArgString("t", ""));
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into later
            // code.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_value_that_does_not_parse_raises_an_error()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        UseArguments("level=high", "on=yes");

        // A key that is present with a bad value throws; the default stands in for a missing key,
        // not for a broken value.
        Assert.Throws<FormatException>(() => Util.GetSystemArgInt("level", 1));
        Assert.Throws<FormatException>(() => Util.GetSystemArgBool("on", false));
    }

    [Fact]
    public void The_arguments_are_read_once()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        int reads = 0;
        Util.ResetCaches();
        // The source counts its calls. The second lookup asks for a key that does not exist, and
        // even that causes no new read.
        Util.CommandLineSource = () => { reads++; return ["a=1"]; };

        Util.GetSystemArgInt("a", 0);
        Util.GetSystemArgString("b", "");

        Assert.Equal(1, reads);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    public void Off_the_phone_the_data_folder_is_Temp_game_beside_the_application_data_folder(RuntimePlatform platform)
    {
        using var env = new ClientTestEnvironment(withWorld: false, platform: platform);

        // The ".." stays in the path as text; it is not resolved. Both folders end with a slash,
        // so callers can append a file name directly.
        Assert.Equal(Application.DataPath + "/../Temp/game/", Util.DataPath);
        Assert.Equal(Application.StreamingAssetsPath + "/", Util.AppContentPath());
        Assert.Equal(Application.DataPath + "/StreamingAssets/", Util.AppContentPath());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file://{0}!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{0}/Raw/")]
    public void On_a_phone_the_data_folder_is_under_the_persistent_folder(RuntimePlatform platform, string contentPattern)
    {
        using var env = new ClientTestEnvironment(withWorld: false, platform: platform);

        Assert.Equal(Application.PersistentDataPath + "/tessarin/", Util.DataPath);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, contentPattern, Application.DataPath), Util.AppContentPath());
    }

    [Fact]
    public void Child_and_Peer_follow_relative_paths()
    {
        using var env = new ClientTestEnvironment();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var sibling = new SceneObject("sibling");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        sibling.Transform.SetParent(root.Transform);

        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Same(b, Util.Child(root.Transform, "a/b"));
        Assert.Null(Util.Child(root, "a/missing"));
        // Peer searches below the parent of the given object, so "root", which has no parent,
        // yields null.
        Assert.Same(sibling, Util.Peer(a, "sibling"));
        Assert.Null(Util.Peer(root, "a"));
        // The cast picks the SceneObject overload, as a bare null would fit the Transform one too.
        Assert.Null(Util.Child((SceneObject?)null, "a"));
    }

    [Fact]
    public void ClearChild_destroys_every_child_at_the_end_of_the_frame()
    {
        using var env = new ClientTestEnvironment();
        var root = new SceneObject("root");
        var children = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i)).ToArray();
        foreach (SceneObject child in children) child.Transform.SetParent(root.Transform);

        Util.ClearChild(root.Transform);
        // A null parent is accepted and does nothing.
        Util.ClearChild(null);
        // Destruction takes effect at the end of a frame, so one step is needed before the
        // children can be checked.
        env.World!.Step(0.016f);

        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(root.IsDestroyed);
    }

    /// <summary>
    /// Looked up by its name as text, so renaming or moving it breaks the test below without a
    /// compile error.
    /// </summary>
    public sealed class AddedByName : Behaviour
    {
    }

    [Fact]
    public void AddComponent_by_assembly_and_class_name_adds_that_component_or_nothing()
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject("host");

        // The two arguments join with a dot into the full type name, here
        // Nimbo.Client.Tests.Host.UtilSceneAndArgumentTests+AddedByName; the plus sign is how
        // reflection writes a nested class.
        Component? added = Util.AddComponent(host, "Nimbo.Client.Tests", "Host.UtilSceneAndArgumentTests+AddedByName");
        Component? framework = Util.AddComponent(host, "Tessarin", "TimerManager");
        Component? missing = Util.AddComponent(host, "Nimbo.Client.Tests.Host", "NoSuchComponent");
        // System.String is a real type but no component, so the result is null, as for an unknown
        // name.
        Component? notAComponent = Util.AddComponent(host, "System", "String");

        Assert.IsType<AddedByName>(added);
        Assert.Same(added, host.GetComponent<AddedByName>());
        Assert.IsType<TimerManager>(framework);
        Assert.Null(missing);
        Assert.Null(notAComponent);
    }

    [Fact]
    public void ClearMemory_runs_the_asset_and_script_collections_in_order()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var order = new List<string>();
        Util.UnloadUnusedAssets = () => order.Add("assets");
        Util.CollectScriptGarbage = () => order.Add("scripts");
        try
        {
            Util.ClearMemory();
        }
        finally
        {
            // The hooks are static; clearing them keeps later calls from writing into this test's
            // list.
            Util.UnloadUnusedAssets = null;
            Util.CollectScriptGarbage = null;
        }

        Assert.Equal(["assets", "scripts"], order);
    }

    [Fact]
    public void Integer_preference_flags()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        Assert.False(LocalDataUtil.CheckValueExit("OtherPacket"));

        LocalDataUtil.SetIntValue("OtherPacket");
        Preferences.SetInt("zero", 0);
        Preferences.SetInt("minus", -1);

        // SetIntValue without a number stores 1. The check asks whether the stored value differs
        // from zero: a missing key and a stored 0 give false, while -1 gives true.
        Assert.True(LocalDataUtil.CheckValueExit("OtherPacket"));
        Assert.Equal(1, Preferences.GetInt("OtherPacket"));
        Assert.False(LocalDataUtil.CheckValueExit("zero"));
        Assert.True(LocalDataUtil.CheckValueExit("minus"));
    }
}
