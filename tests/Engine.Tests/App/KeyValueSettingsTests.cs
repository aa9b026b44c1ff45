/*
 * Checks the key-value settings store: typed values held in memory and written as JSON to one file
 * in the persistent folder. The usual path is to set values, save them, call Restart and read them
 * back, so that what is compared came from disk. Saving happens on request, at the end of a frame
 * with changes, on pause, on quit, and when the folder moves. Other tests put damaged files or
 * obstacles in the way and check the log, the files left behind and the values still held. The
 * store is static, so each test starts by pointing it at its own folder.
 */
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Engine.Tests.App;

public sealed class KeyValueSettingsTests : AppTest
{
    private readonly string _persistent;

    public KeyValueSettingsTests()
    {
        _persistent = Folder("persistent");
        Configure();
    }

    private string SettingsFile => Path.Combine(_persistent, KeyValueSettings.FileName);

    /// <summary>
    /// Always names the same folder and answers null for every variable, so the real environment
    /// cannot redirect the tests.
    /// </summary>
    private void Configure() => Application.Configure(["--persistent", _persistent], _ => null);

    /// <summary>What the next run of the game sees: a fresh engine reading the same folder.</summary>
    private void Restart()
    {
        // The reset must come first: it clears the engine's state, the folder setting included,
        // and Configure then points the fresh engine at the same folder.
        Runtime.Reset();
        Configure();
    }

    /// <summary>
    /// Lists files only, not folders, by name and in ordinal order, so results can be compared with
    /// a fixed array.
    /// </summary>
    private string[] FilesInFolder() =>
        Directory.GetFiles(_persistent).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        KeyValueSettings.SetInt("CameraMode", 2);
        KeyValueSettings.SetInt("min", int.MinValue);
        KeyValueSettings.SetFloat("volume", 0.75f);
        KeyValueSettings.SetString("TestSceneName", "Arena");
        Assert.True(KeyValueSettings.Save());

        Restart();

        Assert.Equal(2, KeyValueSettings.GetInt("CameraMode"));
        Assert.Equal(int.MinValue, KeyValueSettings.GetInt("min"));
        Assert.Equal(0.75f, KeyValueSettings.GetFloat("volume"));
        Assert.Equal("Arena", KeyValueSettings.GetString("TestSceneName"));
        Assert.Equal(SettingsFile, KeyValueSettings.FilePath);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// Picks values that a careless text format would lose: negative zero, numbers below the normal
    /// range, both extremes, 2^24 (beyond which a float cannot hold every whole number), and NaN
    /// and the infinities, which JSON has no number for.
    /// </summary>
    public static TheoryData<float> OddFloats() =>
    [
        0.1f, 1f / 3f, -0f, float.Epsilon, 1e-40f, float.MaxValue, float.MinValue, 16777216f, 123456.79f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    [Theory]
    [MemberData(nameof(OddFloats))]
    public void Floats_round_trip_bit_for_bit_whatever_the_culture(float value)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not reach the file
        try
        {
            KeyValueSettings.SetFloat("f", value);
            KeyValueSettings.Save();
            Restart();

            // Compares bits because ordinary equality treats -0 and 0 as the same. The default of
            // 42 is not among the cases, so a value that failed to load cannot pass.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(KeyValueSettings.GetFloat("f", 42f)));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash and /slash")]
    [InlineData("line one\nline two\r\nthree\ttabbed")]
    [InlineData("control \u0001\u001f and nul \0 inside")]
    [InlineData("资源加载中...")]
    [InlineData("emoji 😀 and accents éü")]
    [InlineData("{\"format\":1,\"values\":{}}")]
    [InlineData("</script><!--")]
    public void Strings_survive_a_restart_as_keys_and_values(string text)
    {
        // The text serves as its own key, so escaping is tested on both sides of the JSON pair;
        // the empty string is thus a valid key too. The default "missing" tells a lost entry from
        // an empty one.
        KeyValueSettings.SetString(text, text);
        KeyValueSettings.SetString("key", text);
        KeyValueSettings.Save();

        Restart();

        Assert.Equal(text, KeyValueSettings.GetString(text, "missing"));
        Assert.Equal(text, KeyValueSettings.GetString("key", "missing"));
    }

    [Fact]
    public void Deletes_are_saved_too()
    {
        KeyValueSettings.SetInt("kept", 1);
        KeyValueSettings.SetInt("deleted", 2);
        KeyValueSettings.Save();
        Restart();

        // Proves that the entry had reached the disk, so its absence after the next restart is due
        // to the delete.
        Assert.True(KeyValueSettings.HasKey("deleted"));
        KeyValueSettings.DeleteKey("deleted");
        // Deleting a key that does not exist must simply do nothing.
        KeyValueSettings.DeleteKey("never there");
        Assert.False(KeyValueSettings.HasKey("deleted"));
        KeyValueSettings.Save();
        Restart();

        Assert.True(KeyValueSettings.HasKey("kept"));
        Assert.False(KeyValueSettings.HasKey("deleted"));
        KeyValueSettings.DeleteAll();
        KeyValueSettings.Save();
        Restart();

        Assert.False(KeyValueSettings.HasKey("kept"));
        Assert.Equal(-1, KeyValueSettings.GetInt("kept", -1));
    }

    /// <summary>
    /// The stored value is 7 in every row, so any conversion between the types would show up as 7
    /// where the default is expected.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Asking_for_another_type_gives_the_default_and_setting_another_type_replaces_the_value(string storedAs)
    {
        switch (storedAs)
        {
            case "int": KeyValueSettings.SetInt("k", 7); break;
            case "float": KeyValueSettings.SetFloat("k", 7f); break;
            default: KeyValueSettings.SetString("k", "7"); break;
        }
        KeyValueSettings.Save();
        Restart();

        Assert.Equal(storedAs == "int" ? 7 : -1, KeyValueSettings.GetInt("k", -1));
        Assert.Equal(storedAs == "float" ? 7f : -1f, KeyValueSettings.GetFloat("k", -1f));
        Assert.Equal(storedAs == "string" ? "7" : "none", KeyValueSettings.GetString("k", "none"));

        // A key holds one value of one type: storing text must remove the int that the first row
        // saved.
        KeyValueSettings.SetString("k", "now text");
        Assert.Equal(-1, KeyValueSettings.GetInt("k", -1));
        Assert.Equal("now text", KeyValueSettings.GetString("k"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        Assert.Equal(1, KeyValueSettings.GetInt("CameraMode", 1));
        Assert.Equal(0, KeyValueSettings.GetInt("CameraMode"));
        Assert.Equal(2.5f, KeyValueSettings.GetFloat("x", 2.5f));
        Assert.Equal("", KeyValueSettings.GetString("TestSceneName"));
        Assert.False(KeyValueSettings.HasKey("CameraMode"));
        Assert.False(File.Exists(SettingsFile)); // reading alone writes nothing
    }

    /// <summary>
    /// Covers both kinds of unsaved change: an altered value goes back to the saved 1, and a new
    /// key disappears.
    /// </summary>
    [Fact]
    public void Reload_drops_unsaved_changes()
    {
        KeyValueSettings.SetInt("saved", 1);
        KeyValueSettings.Save();
        KeyValueSettings.SetInt("saved", 2);
        KeyValueSettings.SetInt("unsaved", 3);

        KeyValueSettings.Reload();

        Assert.Equal(1, KeyValueSettings.GetInt("saved"));
        Assert.False(KeyValueSettings.HasKey("unsaved"));
    }

    [Fact]
    public void A_change_is_saved_at_the_end_of_its_frame_and_frames_without_changes_write_nothing()
    {
        KeyValueSettings.SetInt("level", 3);
        Assert.False(File.Exists(SettingsFile));

        Host.Step();
        Assert.True(File.Exists(SettingsFile));

        // With the file gone, any later write would bring it back, which makes an unneeded save
        // visible.
        File.Delete(SettingsFile);
        KeyValueSettings.SetInt("level", 3); // the same value is no change
        Host.Run(2);
        Assert.False(File.Exists(SettingsFile));

        KeyValueSettings.SetInt("level", 4);
        Host.Step();
        Restart();
        Assert.Equal(4, KeyValueSettings.GetInt("level"));
    }

    [Fact]
    public void A_change_made_by_a_behaviour_during_a_frame_is_on_disk_when_the_frame_ends()
    {
        // The value is set in Update, inside the frame, so the save has to come after the
        // behaviours have run.
        new Node("writer").AddComponent<WritesOnUpdate>();

        Host.Step();

        Restart();
        Assert.Equal(1, KeyValueSettings.GetInt("frames written"));
    }

    [Fact]
    public void Negative_zero_replaces_zero()
    {
        // 0 and -0 compare as equal, so a "has it changed" test based on plain equality would skip
        // the second save and leave the positive zero on disk.
        KeyValueSettings.SetFloat("z", 0f);
        Host.Step();
        KeyValueSettings.SetFloat("z", -0f);
        Host.Step();

        Restart();
        Assert.True(float.IsNegative(KeyValueSettings.GetFloat("z", 1f)));
    }

    [Fact]
    public void Quitting_and_pausing_save_without_waiting_for_the_frame_end()
    {
        KeyValueSettings.SetInt("paused", 1);
        Application.SetPaused(true);
        Assert.True(File.Exists(SettingsFile));

        // This behaviour writes during the quit callback itself, so the save on quit must follow
        // the callbacks. No frame is stepped, so nothing else could have written the value.
        new Node("quitter").AddComponent<WritesOnQuit>();
        Application.Quit();

        Restart();
        Assert.Equal(1, KeyValueSettings.GetInt("paused"));
        Assert.Equal("yes", KeyValueSettings.GetString("written on quit"));
    }

    /// <summary>
    /// Each entry breaks one rule: not JSON, empty, cut off, wrong root, format missing, of the
    /// wrong type or unknown, values not an object, int with a fraction or out of range, float that
    /// is a word or above the largest float (about 3.4e38), unknown type, two types at once, none,
    /// or a bare number. The last one holds bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles() =>
    [
        Encoding.UTF8.GetBytes("not json at all"),
        [],
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":1}"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes("{\"values\":{}}"),
        Encoding.UTF8.GetBytes("{\"format\":\"1\",\"values\":{}}"),
        Encoding.UTF8.GetBytes("{\"format\":2,\"values\":{}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":[]}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":1.5}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":99999999999}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"float\":\"abc\"}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"float\":1e39}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"bool\":true}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{\"int\":1,\"string\":\"x\"}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":{}}}"),
        Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"a\":5}}"),
        [.. "{\"format\":1,\"values\":{\"a\":{\"string\":\""u8, 0xC3, 0x28, .. "\"}}}"u8],
    ];

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(byte[] contents)
    {
        // The folder may not exist yet, and the file must be in place before Restart so that the
        // new run finds it.
        Directory.CreateDirectory(_persistent);
        File.WriteAllBytes(SettingsFile, contents);
        Restart();

        Assert.False(KeyValueSettings.HasKey("a"));

        var error = Assert.Single(Log.OfType(LogType.Error));
        string aside = SettingsFile + KeyValueSettings.CorruptSuffix;
        Assert.Contains(aside, error.Condition);
        // The copy must match byte for byte, so that whatever can still be recovered from the
        // damaged file stays available.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        Assert.False(File.Exists(SettingsFile));

        KeyValueSettings.SetInt("a", 1);
        Assert.True(KeyValueSettings.Save());
        // Saving works again after the failure and writes only the normal file, leaving the copy
        // as it was.
        Assert.Equal(contents, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_one_kept_aside()
    {
        Directory.CreateDirectory(_persistent);
        File.WriteAllText(SettingsFile, "first");
        Restart();
        // Asking for a key makes the store read the first file and move it aside, before the
        // second one is written in its place.
        KeyValueSettings.HasKey("x");
        File.WriteAllText(SettingsFile, "second");
        Restart();
        KeyValueSettings.HasKey("x");

        Assert.Equal("first", File.ReadAllText(SettingsFile + ".corrupt"));
        // The first name is taken, so a number goes in before the suffix. Both errors are still
        // counted below because the log outlasts a restart.
        Assert.Equal("second", File.ReadAllText(SettingsFile + ".1.corrupt"));
        Assert.Equal(2, Log.OfType(LogType.Error).Count());
    }

    /// <summary>
    /// Written with a byte order mark and extra white space, as an editor might leave it, to show
    /// that loading does not depend on the exact text Save produces. Infinity is given as a string.
    /// </summary>
    [Fact]
    public void A_hand_written_file_in_the_documented_shape_loads()
    {
        Directory.CreateDirectory(_persistent);
        File.WriteAllText(SettingsFile, """
            {
              "format": 1,
              "values": {
                "mode": { "int": 2 },
                "speed": { "float": 1.25 },
                "never": { "float": "-Infinity" },
                "name": { "string": "勇者" }
              }
            }
            """, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Restart();

        Assert.Equal(2, KeyValueSettings.GetInt("mode"));
        Assert.Equal(1.25f, KeyValueSettings.GetFloat("speed"));
        Assert.Equal(float.NegativeInfinity, KeyValueSettings.GetFloat("never"));
        Assert.Equal("勇者", KeyValueSettings.GetString("name"));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Saving_leaves_only_the_settings_file_even_after_an_interrupted_save()
    {
        KeyValueSettings.SetString("name", "first");
        KeyValueSettings.Save();
        KeyValueSettings.SetString("name", "second");
        KeyValueSettings.Save();
        Assert.Equal([KeyValueSettings.FileName], FilesInFolder());

        // A crash half-way through a save leaves a partial temporary file beside an intact settings file.
        File.WriteAllText(SettingsFile + ".tmp", "{\"format\":1,\"val");
        // The temporary file must be ignored on loading: it holds broken JSON, yet the earlier
        // value is read and no error appears.
        Restart();
        Assert.Equal("second", KeyValueSettings.GetString("name"));
        Assert.Empty(Log.OfType(LogType.Error));

        KeyValueSettings.SetString("name", "third");
        KeyValueSettings.Save();
        // The leftover temporary file is gone too, so a later save clears up after an interrupted
        // one.
        Assert.Equal([KeyValueSettings.FileName], FilesInFolder());
    }

    [Fact]
    public void A_save_that_cannot_replace_the_file_is_logged_and_leaves_no_temporary_file()
    {
        Directory.CreateDirectory(SettingsFile); // something that is not a file sits where the file goes
        Restart();
        KeyValueSettings.SetInt("k", 1);

        Assert.False(KeyValueSettings.Save());

        Assert.True(Log.Contains("cannot save", LogType.Error));
        // The folder that blocks the settings path is not listed, so an empty result means that no
        // temporary file was left.
        Assert.Empty(FilesInFolder());
    }

    [Fact]
    public void A_failing_save_is_logged_once_per_change_not_every_frame()
    {
        // A file stands where a parent folder is needed, so the persistent folder cannot be
        // created and every save fails.
        string blocker = Folder("a-file");
        File.WriteAllText(blocker, "not a folder");
        Application.Configure(["--persistent", Path.Combine(blocker, "persistent")], _ => null);
        KeyValueSettings.SetInt("k", 1);
        // Clears whatever the setup logged, so the counts below cover failed saves only.
        Log.Clear();

        Host.Run(3);
        Assert.Single(Log.OfType(LogType.Error));
        Assert.Equal(1, KeyValueSettings.GetInt("k")); // still held in memory

        // A new change earns one new attempt, and so one more error over the next three frames:
        // two in all.
        KeyValueSettings.SetInt("k", 2);
        Host.Run(3);
        Assert.Equal(2, Log.OfType(LogType.Error).Count());

        Assert.False(KeyValueSettings.Save()); // an explicit save always tries again
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
    }

    [Fact]
    public void Moving_the_persistent_folder_saves_pending_changes_to_the_old_one_and_reads_the_new_one()
    {
        // Left unsaved on purpose; only the change of folder can write it to the old location.
        KeyValueSettings.SetInt("where", 1);
        string other = Folder("other");

        Application.Configure(["--persistent", other], _ => null);

        Assert.False(KeyValueSettings.HasKey("where"));
        Assert.Equal(Path.Combine(other, KeyValueSettings.FileName), KeyValueSettings.FilePath);
        // Restart goes back to the first folder, where the value must now be found.
        Restart();
        Assert.Equal(1, KeyValueSettings.GetInt("where"));
    }

    [Fact]
    public void Null_keys_and_values_are_logged_errors()
    {
        // Five calls with a null follow, four with a null key and one with a null value, and each
        // must log one error. The reads still answer, with the given default or false.
        KeyValueSettings.SetInt(null!, 1);
        KeyValueSettings.SetString("k", null!);
        Assert.Equal(5, KeyValueSettings.GetInt(null!, 5));
        Assert.False(KeyValueSettings.HasKey(null!));
        KeyValueSettings.DeleteKey(null!);

        Assert.Equal(5, Log.OfType(LogType.Error).Count());
        Assert.False(KeyValueSettings.HasKey("k"));
    }

    /// <summary>
    /// Adds one to the stored count per update, so the expected 1 also shows that a single step ran
    /// it once.
    /// </summary>
    private sealed class WritesOnUpdate : Behaviour
    {
        protected internal override void Update() => KeyValueSettings.SetInt("frames written", KeyValueSettings.GetInt("frames written") + 1);
    }

    private sealed class WritesOnQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => KeyValueSettings.SetString("written on quit", "yes");
    }
}
