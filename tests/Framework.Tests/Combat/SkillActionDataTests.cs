/*
 * Checks how SkillActionData turns a skill's actions and lists into a Lua file, and that the file
 * reads back unchanged. Actions and map entries are added in memory, ToLuaSource builds the text
 * or reports an error, and Save writes it below ProjectFolder. Keys and map values are strings
 * that must be escaped, while action values are Lua source placed in the file as they are and so
 * must each be one expression. The round-trip test loads the saved text in a real LuaVm.
 */
using System.Globalization;
using Assets.Scripts.Logic.Skill;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Combat;

public sealed class SkillActionDataTests : FrameworkTest
{
    private SkillActionData NewSkill(int id) => new() { skillID = id, ProjectFolder = Folder("project") };

    [Fact]
    public void The_file_has_the_fixed_lines_with_the_actions_and_lists_in_the_order_added()
    {
        var skill = NewSkill(7);
        // An action whose text contains ActionStart becomes the start, which is where startGuid
        // 'a' below comes from.
        skill.AddActionInfo("a", "{ActionStart}");
        skill.AddActionInfo("b", "{}");
        skill.AddMapInfo("k", "a");
        skill.AddMapInfo("k", "b");

        Assert.True(skill.Save());

        var path = Path.Combine(Folder("project"), "content/scripts/Config/Data/Skill/Action/7.lua");
        Assert.Equal(path, skill.FilePath);
        var bytes = File.ReadAllBytes(path);
        // A UTF-8 byte order mark begins with 0xEF, and Lua's load rejects it at the front of a
        // source string.
        Assert.NotEqual(0xEF, bytes[0]);
        // No comma follows the last entry of a table, and the empty last item gives the file its
        // closing line break.
        Assert.Equal(string.Join(Environment.NewLine,
            "local SkillActionData = {",
            "\tskillID = 7,",
            "\tstartGuid = 'a',",
            "\tactionInfo = {",
            "\t\t['a'] = {ActionStart},",
            "\t\t['b'] = {}",
            "\t},",
            "\tmapInfo = {",
            "\t\t['k'] = {",
            "\t\t\t'a',",
            "\t\t\t'b'",
            "\t\t}",
            "\t}",
            "}",
            "return SkillActionData",
            ""), File.ReadAllText(path));
    }

    [Fact]
    public void Empty_lists_close_at_once_and_an_unset_start_is_an_empty_string()
    {
        var source = NewSkill(3).ToLuaSource(out var error);

        Assert.Null(error);
        // Line endings are normalised first, so one expected text serves on each platform.
        Assert.Contains("\tstartGuid = '',\n\tactionInfo = {\n\t},\n\tmapInfo = {\n\t}\n}", source!.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_known_action_key_keeps_its_place_and_the_start_and_the_last_new_start_wins()
    {
        var skill = NewSkill(1);
        skill.AddActionInfo("first", "{ kind = 'ActionStart' }");
        skill.AddActionInfo("plain", "{}");
        // The key is known, so only its value changes: it keeps second place, and its new
        // ActionStart does not take the start from first.
        skill.AddActionInfo("plain", "{ kind = 'ActionStart', again = true }");
        Assert.Equal("first", skill.startGUID);
        // A new key with ActionStart does take the start over.
        skill.AddActionInfo("later", "{ kind = 'ActionStart' }");

        Assert.Equal("later", skill.startGUID);
        Assert.Equal(["first", "plain", "later"], skill.actionInfo.Keys);
        Assert.Equal("{ kind = 'ActionStart', again = true }", skill.actionInfo["plain"]);
    }

    // Keys and values that must come back from Lua exactly as they went in, without running anything.
    public static TheoryData<string> Texts => new()
    {
        "plain_id-42",
        "it's",
        "back\\slash\\",
        "quote\"double",
        "[[long]] ]=] [==[",
        "line\nbreak\r\nand\ttab",
        "nul\0bell\a",
        "a'] = os.time(), hacked = true, ['b",
        "'}; hacked = true; x = {'",
        "技能-火球",
        "",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Keys_values_and_the_start_load_back_as_the_same_strings_and_run_nothing(string text)
    {
        // The text is used as an action key, start, map key and map value, so each place that
        // writes a string is covered. Unescaped, a quote would end the Lua string early and a line
        // break would make it invalid.
        var skill = NewSkill(11);
        skill.AddActionInfo(text, "{ ActionStart = 1 }");
        skill.AddActionInfo("n", "2.5");
        skill.AddMapInfo(text, text);
        skill.AddMapInfo(text, "second");
        skill.AddMapInfo("other", text);
        Assert.True(skill.Save());

        // The VM is fresh, so the global hacked can only be non-nil if the loaded text set it.
        using var vm = new LuaVm();
        vm.Globals.Set("source", File.ReadAllText(skill.FilePath));
        var result = Load(vm, text);

        // In order: the id, the start, two action keys, the two action values, both entries of the
        // text list and its length, the other list's entry, and nil for hacked. Lua integers
        // arrive as long, 2.5 as double.
        Assert.Equal([11L, text, 2L, 1L, 2.5, text, "second", 2L, text, null], result);
    }

    private static object?[] Load(LuaVm vm, string text)
    {
        vm.Globals.Set("text", text);
        // Mode 't' accepts source text only. The keys are counted with pairs because # does not
        // count string keys; a text that broke out of its quotes could show up as an extra key.
        return vm.DoString("""
            local data = load(source, '=skill', 't')()
            local keys = 0
            for _ in pairs(data.actionInfo) do keys = keys + 1 end
            return data.skillID, data.startGuid, keys, data.actionInfo[text].ActionStart, data.actionInfo.n,
                data.mapInfo[text][1], data.mapInfo[text][2], #data.mapInfo[text], data.mapInfo.other[1], hacked
            """, "check");
    }

    /// <summary>
    /// Each action is checked alone as well as in the whole file. "1}, evil = {2" shows why: placed
    /// in the file it closes actionInfo and opens another table, and the whole would still compile.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "x = 1", "the action 'bad' is not a Lua expression" },
        { "{}, 2", "the action 'bad' is not a Lua expression" },
        { "{} end", "the action 'bad' is not a Lua expression" },
        { "{", "the action 'bad' is not a Lua expression" },
        { "", "the action 'bad' is not a Lua expression" },
        { "1}, evil = {2", "the action 'bad' is not a Lua expression" },
        // One expression on its own, but its comment swallows the comma that the next action needs.
        { "1 --", "the file does not compile" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_action_that_is_not_one_expression_is_refused_and_the_old_file_stays(string action, string reason)
    {
        var skill = NewSkill(5);
        skill.AddActionInfo("good", "{ ActionStart = true }");
        Assert.True(skill.Save());
        var before = File.ReadAllBytes(skill.FilePath);

        skill.AddActionInfo("bad", action);
        // An action after the bad one makes the writer put a comma behind it. Without that, "1 --"
        // would comment out nothing and the file would compile.
        skill.AddActionInfo("after", "{}");

        Assert.False(skill.Save());
        // A refused save must leave the earlier good file byte for byte as it was.
        Assert.Equal(before, File.ReadAllBytes(skill.FilePath));
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("skill 5 was not saved") && e.Condition.Contains(reason));
        // No temporary or partly written file may stay beside the old one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(skill.FilePath)!).Where(f => !f.EndsWith("5.lua")));
    }

    [Fact]
    public void The_skill_id_is_written_the_same_in_every_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes its minus sign as U+2212, which Lua does not read.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            var source = NewSkill(-12).ToLuaSource(out _);
            Assert.Contains("\tskillID = -12,", source);
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed would affect tests that run
            // on it later.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
