/*
 * Checks the static Preferences store for typed values, defaults, file handling and use from
 * several threads. Most tests set values, call SaveAndReload to drop the memory copy, and read
 * again, so that the answer must come from preferences.json. Others write the file by hand before
 * the first access, or use the BeforeReplace hook to look at or break a save between writing the
 * temporary file and replacing the old one. Errors are observed through the log messages collected
 * in logged.
 */
using System.Globalization;
using System.Text;

namespace Nimbo.Engine.Tests.Platform;

public sealed class PreferencesTests : PlatformStateTest
{
    /// <summary>
    /// Lets tests check that a failed save or a damaged file was reported, since neither throws to
    /// the caller.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> logged = [];

    public PreferencesTests()
    {
        Log.MessageLogged += (level, text) => { lock (logged) logged.Add((level, text)); };
    }

    private string FilePath => Path.Combine(PreferencesFolder, "preferences.json");

    /// <summary>
    /// Includes values that ordinary text or comparison handles badly: negative zero, NaN, the
    /// infinities, the smallest subnormal and the two extremes.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, -0.1f, -2.5f, 0f, -0f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue, 1e20f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_survives_a_reload_bit_for_bit_in_any_culture(float value)
    {
        // German uses a decimal comma, so a number written or parsed with the current culture
        // would not come back the same.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Preferences.SetFloat("f", value);

        SaveAndReload();

        // Compares bits because -0f equals 0f under ==, which would hide a lost sign. The default
        // of 42 is not among the inputs, so a missing key cannot pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Preferences.GetFloat("f", 42f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Int_survives_a_reload(int value)
    {
        Preferences.SetInt("i", value);

        SaveAndReload();

        // The default 7 is none of the inputs, so a lost value cannot look like a kept one.
        Assert.Equal(value, Preferences.GetInt("i", 7));
    }

    [Theory]
    [InlineData("")]
    [InlineData("汉字 繁體 日本語 한국어 😀")]
    [InlineData("quotes \" back\\slash \n new line \t tab </script>")]
    [InlineData("\u0000 nul")]
    public void Text_survives_a_reload(string value)
    {
        Preferences.SetString("s", value);
        Preferences.SetString("键 ключ", "unicode key");

        SaveAndReload();

        // An empty text is a stored value, not a missing key: HasKey is true and the default is
        // not used.
        Assert.True(Preferences.HasKey("s"));
        Assert.Equal(value, Preferences.GetString("s", "default"));
        Assert.Equal("unicode key", Preferences.GetString("键 ключ"));
    }

    [Fact]
    public void Types_are_kept_across_a_reload()
    {
        Preferences.SetInt("count", 3);
        Preferences.SetFloat("volume", 3f);
        Preferences.SetString("name", "3");

        SaveAndReload();

        Assert.Equal(3, Preferences.GetInt("count"));
        // Only int to float converts. A float is not read as an int even when whole (3f gives the
        // default -1), text is not parsed as a number, and a number read as text gives the
        // default.
        Assert.Equal(3f, Preferences.GetFloat("count"));
        Assert.Equal("", Preferences.GetString("count"));
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal(3f, Preferences.GetFloat("volume"));
        Assert.Equal(-1, Preferences.GetInt("name", -1));
        Assert.Equal(-1f, Preferences.GetFloat("name", -1f));
        Assert.Equal("3", Preferences.GetString("name"));
    }

    [Fact]
    public void Setting_another_type_replaces_the_value()
    {
        Preferences.SetFloat("k", 0.5f);
        Preferences.SetInt("k", 2);

        Assert.Equal(2, Preferences.GetInt("k"));
        // Reads 2 and not 0.5, so a key holds one value of one type and the earlier float is gone.
        Assert.Equal(2f, Preferences.GetFloat("k"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        Assert.False(Preferences.HasKey("absent"));
        Assert.Equal(0, Preferences.GetInt("absent"));
        Assert.Equal(5, Preferences.GetInt("absent", 5));
        Assert.Equal(0f, Preferences.GetFloat("absent"));
        Assert.Equal("", Preferences.GetString("absent"));
        Assert.Equal("x", Preferences.GetString("absent", "x"));
    }

    [Fact]
    public void Deleted_keys_are_gone_after_a_reload()
    {
        Preferences.SetInt("keep", 1);
        Preferences.SetInt("drop", 2);
        // Saved first, so that the deletion has to change a file that already contains the key.
        SaveAndReload();

        Preferences.DeleteKey("drop");
        // Deleting an unknown key does nothing and does not throw.
        Preferences.DeleteKey("never there");
        Assert.False(Preferences.HasKey("drop"));
        SaveAndReload();

        Assert.True(Preferences.HasKey("keep"));
        Assert.False(Preferences.HasKey("drop"));

        Preferences.DeleteAll();
        SaveAndReload();
        Assert.False(Preferences.HasKey("keep"));
    }

    [Fact]
    public void Nothing_is_written_before_save_and_unsaved_changes_are_not_kept()
    {
        Preferences.SetInt("unsaved", 1);
        // Setting a value touches memory only; even the folder is created no earlier than the
        // save.
        Assert.False(Directory.Exists(PreferencesFolder));

        // Reset drops the memory copy without saving it.
        Preferences.Reset();

        Assert.False(Preferences.HasKey("unsaved"));
    }

    [Fact]
    public void File_is_loaded_on_first_use_from_the_configuration_folder_not_the_data_folder()
    {
        // The file must exist before the first access in the test, because that access loads it.
        // The base constructor's reset leaves nothing loaded.
        Directory.CreateDirectory(PreferencesFolder);
        File.WriteAllText(FilePath, """{ "format": 1, "entries": { "level": { "int": 12 }, "speed": { "float": 1.25 } } }""");

        Assert.Equal(12, Preferences.GetInt("level"));
        Assert.Equal(1.25f, Preferences.GetFloat("speed"));
        Assert.Equal(Application.Join(Application.PreferencesFolder, "preferences.json"), Preferences.FilePath);
        Assert.False(Preferences.FilePath!.StartsWith(Application.DataPath, StringComparison.Ordinal));
    }

    [Fact]
    public void Save_writes_a_complete_temporary_file_beside_the_old_one_then_replaces_it()
    {
        // Puts a file with the value 1 in place before the hook is set, so the hook sees only the
        // second save.
        Preferences.SetInt("v", 1);
        Preferences.Save();
        string? temporary = null;
        string? temporaryText = null;
        // Called with the temporary path once that file is written and before it replaces the old
        // one, so the old file must still show 1.
        Preferences.BeforeReplace = path =>
        {
            temporary = path;
            temporaryText = File.ReadAllText(path);
            Assert.Contains("\"int\": 1", File.ReadAllText(FilePath));
        };

        Preferences.SetInt("v", 2);
        Preferences.Save();

        Assert.Equal(PreferencesFolder, Path.GetDirectoryName(temporary));
        // Parsing the captured text shows that the temporary file was complete before the
        // replacement.
        Assert.True(Preferences.TryParse(Encoding.UTF8.GetBytes(temporaryText!), out var parsed, out _));
        Assert.Equal(2, parsed["v"]);
        // The temporary file was moved or removed: one file remains.
        Assert.Equal(["preferences.json"], Directory.GetFiles(PreferencesFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Failed_save_keeps_the_old_file_leaves_no_temporary_and_retries_later()
    {
        Preferences.SetString("name", "old");
        Preferences.Save();
        byte[] before = File.ReadAllBytes(FilePath);

        Preferences.SetString("name", "new");
        // Throws at the last moment before the replacement. Save catches it, logs an error,
        // removes the temporary file and leaves the old one byte for byte.
        Preferences.BeforeReplace = _ => throw new IOException("No space left on device");
        Preferences.Save();

        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(["preferences.json"], Directory.GetFiles(PreferencesFolder).Select(Path.GetFileName));
        Assert.Contains(logged, m => m.Level == LogLevel.Error && m.Text.Contains("No space left", StringComparison.Ordinal));

        Preferences.BeforeReplace = null;
        // Nothing was set since the failure, yet this save must write: a failed save leaves the
        // changes pending.
        Preferences.Save();
        Preferences.Reset();
        Assert.Equal("new", Preferences.GetString("name"));
    }

    [Fact]
    public void Save_creates_a_missing_folder()
    {
        Application.Configure(Options() with { PreferencesFolder = Path.Combine(Folder, "deep", "er", "config") });

        Preferences.SetInt("x", 1);
        Preferences.Save();

        Assert.True(File.Exists(Path.Combine(Folder, "deep", "er", "config", "preferences.json")));
    }

    /// <summary>
    /// The cases are empty, cut off or foreign text, a root that is not an object, missing entries,
    /// an entry that is not an object, a fraction or 99999999999 (above the int limit of
    /// 2147483647) as int, values of the wrong kind, two types in one entry, and an unknown type
    /// name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"entries\": { \"a\": { \"int\": 1 } ")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("{ \"format\": 1 }")]
    [InlineData("{ \"entries\": { \"a\": 5 } }")]
    [InlineData("{ \"entries\": { \"a\": { \"int\": 1.5 } } }")]
    [InlineData("{ \"entries\": { \"a\": { \"int\": 99999999999 } } }")]
    [InlineData("{ \"entries\": { \"a\": { \"float\": \"fast\" } } }")]
    [InlineData("{ \"entries\": { \"a\": { \"string\": 3 } } }")]
    [InlineData("{ \"entries\": { \"a\": { \"int\": 1, \"string\": \"x\" } } }")]
    [InlineData("{ \"entries\": { \"a\": { \"double\": 1 } } }")]
    public void Damaged_file_is_moved_aside_logged_and_treated_as_empty(string content)
    {
        Directory.CreateDirectory(PreferencesFolder);
        File.WriteAllText(FilePath, content);

        // This first access triggers the load. One bad entry condemns the whole file, which is
        // moved to the .corrupt name with its content unchanged.
        Assert.False(Preferences.HasKey("a"));

        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Contains(logged, m => m.Level == LogLevel.Error && m.Text.Contains(".corrupt", StringComparison.Ordinal));

        // The store stays usable after the damage and can write a new file at the old path.
        Preferences.SetInt("a", 4);
        SaveAndReload();
        Assert.Equal(4, Preferences.GetInt("a"));
    }

    [Fact]
    public void Concurrent_writers_and_savers_lose_nothing()
    {
        const int threads = 8;
        const int perThread = 50;
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Each thread has its own keys, 400 in all, so any missing one was lost by the
                // store and not overwritten by another thread.
                Preferences.SetInt($"t{t}.{i}", i);
                // Saves at 0, 10, 20, 30 and 40, making 40 saves that overlap with writes from
                // other threads.
                if (i % 10 == 0) Preferences.Save();
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Needed for the values set after each thread's last save, 41 to 49.
        SaveAndReload();

        for (int t = 0; t < threads; t++)
            for (int i = 0; i < perThread; i++)
                Assert.Equal(i, Preferences.GetInt($"t{t}.{i}", -1));
        Assert.Equal(["preferences.json"], Directory.GetFiles(PreferencesFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Null_keys_and_values_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Preferences.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.SetFloat(null!, 1f));
        // A null text is refused, whereas an empty one is stored.
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.HasKey(null!));
    }

    /// <summary>
    /// The order matters: Reset discards memory, so a reset before the save would lose the changes.
    /// The next read then loads the file.
    /// </summary>
    private static void SaveAndReload()
    {
        Preferences.Save();
        Preferences.Reset();
    }
}
