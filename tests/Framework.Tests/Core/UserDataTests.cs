/*
 * Checks the UserData key-value store and the text file behind it. A write appends a line such as
 * ["k"]="v", and a delete appends a nil line; Init reads the lines in order, logs and skips
 * malformed ones, and leaves the file with the live entries only. Tests fill the store through its
 * setters or put raw text in place with WriteFile, then call Init or Restart to see what a next
 * run would get. The store is static and a second Init does not read again without a Reset.
 */
using System.Globalization;
using System.Text;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class UserDataTests : FrameworkTest
{
    private static string FilePath => Define.persistentAssetsPath + "userData";

    private static string FileText => File.ReadAllText(FilePath, Encoding.UTF8);

    /// <summary>
    /// Creates the folder first, because the store may not have written yet. GetBytes adds no
    /// byte-order mark, so the file holds exactly the given text.
    /// </summary>
    private static void WriteFile(string text)
    {
        Directory.CreateDirectory(Define.persistentAssetsPath);
        File.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>What the next run sees: the store forgotten, then initialised from the file.</summary>
    private static void Restart()
    {
        UserData.Reset();
        UserData.Init();
    }

    [Fact]
    public void On_a_fresh_device_the_store_is_empty_and_the_first_default_creates_the_file()
    {
        UserData.Init();
        // Init alone creates nothing. The file appears when GetString stores the default for a
        // missing key.
        Assert.False(File.Exists(FilePath));
        Assert.False(UserData.HasKey("LanStr"));

        Assert.Equal("zh", UserData.GetString("LanStr", "zh"));

        Assert.Equal("[\"LanStr\"]=\"zh\",\n", FileText);
        Assert.Equal(Path.Combine(Root, "persistent", "android", "userData"), Path.GetFullPath(FilePath));
    }

    /// <summary>
    /// The texts try characters that could break the line format: quotes, backslashes, line breaks,
    /// control characters and a digit right after one. "nil " with its blank is ordinary text; only
    /// the exact text nil means a deleted key.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        { "plain", "value" },
        { "quote \" key", "say \"hi\"" },
        { "back\\slash", "C:\\games\\" },
        { "breaks", "one\ntwo\r\nthree\r" },
        { "语言", "中文设置，好的" },
        { "controls", "tab\tbell\u0007del\u007f nul\0 next-line\u0085" },
        { "digit after escape", "\u00012\u001f9" },
        { "braces and brackets", "{0} [\"x\"]=nil, ]]" },
        { "empty", "" },
        { "almost nil", "nil " },
        { "emoji", "🎮 ok" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_stored_text_survives_a_restart_unchanged(string key, string value)
    {
        UserData.SetString(key, value);

        Restart();

        Assert.True(UserData.HasKey(key));
        Assert.Equal(value, UserData.GetString(key, "default"));
        // The reader works line by line, so breaks inside a text must be written as escapes and an
        // entry must fill exactly one line.
        Assert.Single(FileText.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\r', FileText);
    }

    /// <summary>
    /// U+0001 followed by the digit 2 becomes \0012: with fewer digits, \12 would be read as one
    /// character. U+0085 is written as its two UTF-8 bytes, 194 and 133, while Chinese text stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("a\"b", "\"a\\\"b\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("a\nb\rc", "\"a\\nb\\rc\"")]
    [InlineData("\u00012", "\"\\0012\"")]
    [InlineData("\u0085", "\"\\194\\133\"")]
    [InlineData("中文", "\"中文\"")]
    public void Keys_and_values_are_written_as_escaped_Lua_literals(string text, string literal)
    {
        UserData.SetString(text, text);

        Assert.Equal("[" + literal + "]=" + literal + ",\n", FileText);
    }

    [Fact]
    public void Entries_apply_in_file_order_so_the_last_entry_wins_and_a_delete_entry_removes_the_key()
    {
        WriteFile("[\"a\"]=\"1\",\n[\"b\"]=\"x\",\n[\"a\"]=\"2\",\n[\"b\"]=nil,\n");

        UserData.Init();

        // a is set to 1 and then 2, b is set and then deleted. After a read the deleted key is
        // gone altogether, not held as nil.
        Assert.Equal(new Dictionary<string, string?> { ["a"] = "2" }, UserData.dataDict);
        Assert.Equal("[\"a\"]=\"2\",\n", FileText);
        // The rewrite must leave no other file in the folder.
        Assert.Equal([Path.GetFullPath(FilePath)], Directory.GetFiles(Define.persistentAssetsPath).Select(Path.GetFullPath));
    }

    [Fact]
    public void A_torn_last_line_is_logged_and_dropped_and_the_good_entries_survive()
    {
        // The third line ends inside its value, as after a write that was cut off.
        WriteFile("[\"a\"]=\"1\",\n[\"b\"]=\"2\",\n[\"c\"]=\"unfinis");

        UserData.Init();

        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1", ["b"] = "2" }, UserData.dataDict);
        var error = Assert.Single(Log.OfType(LogType.Error));
        // Lines are counted from 1.
        Assert.Contains("line 3", error.Condition);
        Assert.Equal("[\"a\"]=\"1\",\n[\"b\"]=\"2\",\n", FileText);
        Assert.Equal([Path.GetFullPath(FilePath)], Directory.GetFiles(Define.persistentAssetsPath).Select(Path.GetFullPath));
    }

    [Fact]
    public void A_write_after_a_torn_line_starts_its_own_line()
    {
        WriteFile("[\"a\"]=\"1\",\n[\"b\"]=\"to");

        // Written before Init, while the file ends without a line break. The write has to add one
        // first, or the new entry would join the torn line and be lost with it.
        UserData.SetString("c", "3");
        UserData.Init();

        Assert.Equal(new Dictionary<string, string?> { ["a"] = "1", ["c"] = "3" }, UserData.dataDict);
    }

    /// <summary>
    /// Each case breaks one rule of the format: one entry to a line, key and value in double quotes
    /// or a bare nil, a closing comma, known and complete escapes. \256 is above the largest byte,
    /// 255, and \x needs two hex digits. A carriage return inside a text is refused, although one
    /// at the end of a line is accepted.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("os.execute(\"rm -rf /\")")]
    [InlineData("[\"k\"]=\"no end,")]
    [InlineData("[\"k\"]=\"no comma\"")]
    [InlineData("[\"k\"]=\"v\", [\"k2\"]=\"v2\",")]
    [InlineData("[\"k\"]=42,")]
    [InlineData("[\"k\"]=nilly,")]
    [InlineData("[\"k\"]=\"bad escape \\q\",")]
    [InlineData("[\"k\"]=\"too big \\256\",")]
    [InlineData("[\"k\"]=\"short hex \\x4\",")]
    [InlineData("[\"k\"]=\"open \\u{41\",")]
    [InlineData("[k]=\"bare key\",")]
    [InlineData("['k']=\"single quotes\",")]
    [InlineData("[\"k\"]=\"raw\rreturn\",")]
    public void A_malformed_line_is_logged_and_skipped_without_stopping_the_others(string line)
    {
        WriteFile("[\"before\"]=\"1\",\n" + line + "\n[\"after\"]=\"2\",\n");

        UserData.Init();

        Assert.Equal(new Dictionary<string, string?> { ["after"] = "2", ["before"] = "1" }, UserData.dataDict);
        // Exactly one error, naming the bad line, so its neighbours were read without complaint.
        Assert.Contains("line 2", Assert.Single(Log.OfType(LogType.Error)).Condition);
    }

    /// <summary>
    /// A decimal escape takes at most three digits, so \0067 is the character 6 followed by the
    /// digit 7. \228\184\173 are the three UTF-8 bytes of one Chinese character, and \z skips the
    /// blanks after it. A carriage return at the end of a line and a byte-order mark at the start
    /// are tolerated.
    /// </summary>
    [Theory]
    [InlineData("[\"k\"]=\"\\65\\066\\0067\",", "AB\u00067")]
    [InlineData("[\"k\"]=\"\\x41\\x6a\",", "Aj")]
    [InlineData("[\"k\"]=\"\\u{4E2D}\\u{6587}\",", "中文")]
    [InlineData("[\"k\"]=\"\\a\\b\\f\\n\\r\\t\\v\\\\\\\"\\'\",", "\a\b\f\n\r\t\v\\\"'")]
    [InlineData("[\"k\"]=\"a\\z   b\",", "ab")]
    [InlineData("[\"k\"]=\"\\228\\184\\173\",", "中")]
    [InlineData("  [ \"k\" ] = \"spaced\" ,  \r", "spaced")]
    [InlineData("\uFEFF[\"k\"]=\"after a byte-order mark\",", "after a byte-order mark")]
    public void Every_Lua_escape_and_blanks_between_the_parts_are_read(string line, string value)
    {
        WriteFile(line + "\n");

        UserData.Init();

        Assert.Equal(value, UserData.GetString("k", "missing"));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void A_deleted_key_is_absent_but_kept_as_nil_until_a_default_is_stored()
    {
        UserData.SetString("k", "v");
        UserData.DeleteKey("k");

        Assert.False(UserData.HasKey("k"));
        // In memory the key stays with the text nil, which HasKey treats as absent. Code that
        // walks dataDict has to skip such entries.
        Assert.Equal("nil", UserData.dataDict["k"]);

        Assert.Equal("d", UserData.GetString("k", "d"));
        // No Init ran in between, so the file still shows every write in order, including the
        // default that GetString stored.
        Assert.Equal("[\"k\"]=\"v\",\n[\"k\"]=nil,\n[\"k\"]=\"d\",\n", FileText);
    }

    [Fact]
    public void The_text_nil_deletes_and_a_null_value_reads_back_as_empty()
    {
        UserData.SetString("gone", "kept");
        // The text nil is the mark of a deleted key, so it cannot be stored as a value.
        UserData.SetString("gone", "nil");
        UserData.SetString("none", null);

        Assert.False(UserData.HasKey("gone"));
        Assert.True(UserData.HasKey("none"));
        // The key exists, so the null itself is returned and not the default. It is written as an
        // empty text, which is why it reads back as "" after the restart.
        Assert.Null(UserData.GetString("none", "d"));

        Restart();

        Assert.False(UserData.HasKey("gone"));
        Assert.Equal("", UserData.GetString("none", "d"));
        Assert.Equal("[\"none\"]=\"\",\n", FileText);
    }

    [Fact]
    public void Writes_before_Init_are_read_back_and_a_second_Init_does_not_read_again()
    {
        UserData.SetInt("early", 7);
        UserData.Init();
        Assert.Equal(7, UserData.GetInt("early", 0));

        // Replaces the file behind the running store. The second Init must not notice, so late
        // stays unknown and early keeps its value.
        WriteFile("[\"late\"]=\"x\",\n");
        UserData.Init();

        Assert.False(UserData.HasKey("late"));
        Assert.Equal(7, UserData.GetInt("early", 0));
    }

    [Fact]
    public void Typed_getters_write_their_default_back_when_the_key_is_missing()
    {
        Assert.Equal(5, UserData.GetInt("i", 5));
        Assert.Equal(0.25f, UserData.GetFloat("f", 0.25f));
        Assert.True(UserData.GetBool("b", true));

        // Each getter appends its default, in the order of the calls, so a mere read can change
        // the file.
        Assert.Equal("[\"i\"]=\"5\",\n[\"f\"]=\"0.25\",\n[\"b\"]=\"True\",\n", FileText);
        Restart();
        // Other defaults are passed this time, so the values can only come from the file.
        Assert.Equal((5, 0.25f, true), (UserData.GetInt("i", 0), UserData.GetFloat("f", 0), UserData.GetBool("b", false)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boolean_round_trips_as_True_or_False(bool value)
    {
        UserData.SetBool("flag", value);

        Assert.Equal(value ? "True" : "False", UserData.dataDict["flag"]);
        // The opposite value is the default, so a missing key could not pass for a correct read.
        Assert.Equal(value, UserData.GetBool("flag", !value));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    public void Booleans_parse_in_any_letter_case(string stored, bool expected)
    {
        UserData.SetString("flag", stored);

        Assert.Equal(expected, UserData.GetBool("flag", !expected));
    }

    [Fact]
    public void Floats_are_written_in_the_invariant_culture_and_old_current_culture_text_still_reads()
    {
        var saved = CultureInfo.CurrentCulture;
        // German text uses a comma as the decimal sign, so a write that followed the current
        // culture would give 0,1.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            UserData.SetFloat("f", 0.1f);
            Assert.Equal("0.1", UserData.dataDict["f"]);
            Assert.Equal(0.1f, UserData.GetFloat("f", 0));

            UserData.SetString("old", "2,5");
            // The comma must be taken as the decimal sign of the current culture; read as an
            // invariant group separator it would give 25.
            Assert.Equal(2.5f, UserData.GetFloat("old", 0));
        }
        finally
        {
            // Restores the culture even when an assertion fails, so that it does not leak into
            // code that runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_stored_text_that_does_not_parse_raises_and_writes_nothing()
    {
        UserData.SetString("n", "abc");
        string before = FileText;

        // A default replaces only a missing key. A stored text that does not parse raises instead,
        // and the unchanged file shows that no default was written over it.
        Assert.Throws<FormatException>(() => UserData.GetInt("n", 1));
        Assert.Throws<FormatException>(() => UserData.GetFloat("n", 1));
        Assert.Throws<FormatException>(() => UserData.GetBool("n", true));

        Assert.Equal(before, FileText);
    }

    [Fact]
    public void A_null_key_is_logged_and_stores_nothing()
    {
        UserData.SetString(null!, "x");

        Assert.False(File.Exists(FilePath));
        // A null key counts as absent here too, where a dictionary lookup would throw.
        Assert.False(UserData.HasKey(null!));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("the key is null"));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("")]
    [InlineData("..")]
    public void A_file_name_with_a_folder_part_is_refused(string name)
    {
        // The setter does not throw: it logs one error and keeps the former name.
        UserData.userDataFile = name;

        Assert.Equal("userData", UserData.userDataFile);
        Assert.Single(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Another_file_name_moves_the_store_to_that_file()
    {
        // Set before the first write, so the default file is never created.
        UserData.userDataFile = "otherData";
        UserData.SetString("k", "v");

        Assert.True(File.Exists(Define.persistentAssetsPath + "otherData"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void The_self_test_logs_its_steps_and_the_store_s_type()
    {
        UserData.Init();

        UserData.Test();

        // The last entry is what ToString gives for the dictionary, which is its type name and not
        // its contents.
        Assert.Equal(
            ["Has key Lan:False", "Has key Lan:True", "Get key Lan:True", "delete key, Has key Lan:False", UserData.dataDict.ToString()],
            Log.OfType(LogType.Log).Select(e => e.Condition));
        // Keys deleted by the self test remain as nil and are filtered out. Sorting makes the
        // check independent of the dictionary's order.
        Assert.Equal(["boolKey", "floatKey", "intKey", "strValue"], UserData.dataDict.Where(p => p.Value != "nil").Select(p => p.Key).Order());
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_written_logs_once_and_keeps_the_values_in_memory()
    {
        // A file where the platform folder should be: nothing can be created under it.
        File.WriteAllText(Define.persistentAssetsPath.TrimEnd('/', Path.DirectorySeparatorChar), "in the way");
        UserData.Init();

        Assert.Equal("zh", UserData.GetString("LanStr", "zh"));
        UserData.SetInt("level", 3);
        UserData.DeleteKey("LanStr");

        Assert.Equal(3, UserData.GetInt("level", 0));
        Assert.False(UserData.HasKey("LanStr"));
        // Storing the default, setting level and deleting LanStr each need a write that cannot
        // succeed, yet only one error is logged.
        var error = Assert.Single(Log.OfType(LogType.Error)).Condition;
        Assert.Contains("settings are kept in memory only", error);
    }

    [Fact]
    public void Leftovers_of_an_interrupted_rewrite_are_removed_at_the_next_start()
    {
        WriteFile("[\"a\"]=\"1\",\n");
        // Has the store's file name, the .writing- mark and a suffix, the form that Init clears
        // away.
        var leftover = FilePath + ".writing-0123456789abcdef";
        File.WriteAllText(leftover, "[\"a\"]=\"half");
        // Carries the same mark after another file name, so the cleaning must leave it alone.
        File.WriteAllText(Define.persistentAssetsPath + "other.writing-keep", "not ours");

        Restart();

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(Define.persistentAssetsPath + "other.writing-keep"));
        Assert.Equal("1", UserData.GetString("a", null));
    }
}
