/*
 * Compares the store's reading and writing of its settings file with a real Lua VM. ReadWithLua
 * runs the file text as a table constructor and copies the result into a dictionary. One test goes
 * from the store to Lua, before and after Init rewrites the file; the other gives one handwritten
 * line to both readers.
 */
using System.Text;
using KeraLua;

namespace Framework.Tests.Core;

/// <summary>The settings file must stay what it claims to be: the body of a Lua table constructor that a real Lua VM reads to the same table.</summary>
public sealed class UserDataLuaTests : FrameworkTest
{
    private static Dictionary<string, string> ReadWithLua(string body)
    {
        using var lua = new Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        // DoString returns true on an error and then leaves the message on top of the stack.
        bool failed = lua.DoString("return {" + body + "}");
        Assert.False(failed, failed ? lua.ToString(-1) : "");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        // A nil key starts the traversal. Next replaces the key with the following key and its
        // value, which puts the table at -2 before each call.
        lua.PushNil();
        while (lua.Next(-2))
        {
            table[lua.ToString(-2)] = lua.ToString(-1);
            // Removes only the value; the key must stay for Next to find its successor.
            lua.Pop(1);
        }
        return table;
    }

    [Fact]
    public void What_the_store_writes_a_Lua_VM_reads_as_the_same_table()
    {
        var stored = new Dictionary<string, string>
        {
            ["plain"] = "value",
            ["quote \" key"] = "say \"hi\"",
            ["back\\slash"] = "C:\\games\\",
            ["breaks"] = "one\ntwo\r\nthree",
            ["语言"] = "中文设置",
            ["controls"] = "tab\tbell\u0007del\u007f\0\u00012\u0085",
            ["emoji"] = "🎮",
        };
        foreach (var (key, value) in stored) UserData.SetString(key, value);
        // Leaves a value line and a nil line in the file. Lua drops a nil entry, so the key must
        // be missing from its table.
        UserData.SetString("deleted", "x");
        UserData.DeleteKey("deleted");

        string appended = File.ReadAllText(Define.persistentAssetsPath + "userData", Encoding.UTF8);
        Assert.Equal(stored, ReadWithLua(appended));

        // Forgets the values in memory, so that Init has to read the file and write it back.
        UserData.Reset();
        UserData.Init();
        string compacted = File.ReadAllText(Define.persistentAssetsPath + "userData", Encoding.UTF8);
        Assert.Equal(stored, ReadWithLua(compacted));
    }

    [Theory]
    [InlineData("[\"k\"]=\"\\65\\066\\0067\",")]
    [InlineData("[\"k\"]=\"\\x41\\x6a\\u{4E2D}\\u{7FF}\",")]
    [InlineData("[\"k\"]=\"\\a\\b\\f\\n\\r\\t\\v\\\\\\\"\\'\",")]
    [InlineData("[\"k\"]=\"a\\z   b\",")]
    [InlineData("[\"k\"]=\"\\228\\184\\173 raw 中\",")]
    [InlineData("  [ \"k\" ] = \"spaced\" ,  ")]
    public void Lines_the_reader_accepts_mean_the_same_to_Lua(string line)
    {
        Directory.CreateDirectory(Define.persistentAssetsPath);
        File.WriteAllText(Define.persistentAssetsPath + "userData", line + "\n", new UTF8Encoding(false));

        UserData.Init();

        Assert.Equal(ReadWithLua(line)["k"], UserData.GetString("k", null));
    }
}
