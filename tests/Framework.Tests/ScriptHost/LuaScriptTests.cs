using System.Text.RegularExpressions;
using Engine.Core;

namespace Framework.Tests.ScriptHost;

/// <summary>
/// The script-side tests: every Lua file in LuaScripts registers cases with <c>test("name", function() ... end)</c>
/// (the kit is LuaScripts/TestKit.lua), and each case is one test here. A case runs in the game's own VM:
/// created by <see cref="LuaVmManager"/> with every script-facing class, its module loader reading the
/// packaged script bundle that holds the test file, on a fresh engine with its own folders. A case may
/// let frames pass; the engine steps them.
/// </summary>
public partial class LuaScriptTests : ScriptHostTest
{
    private const int MaxFrames = 3000;
    private const string Kit = "TestKit";

    /// <summary>The start of a Lua 5.4 binary chunk, then garbage: a crash if a VM ever ran it.</summary>
    internal static readonly byte[] Bytecode = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 4, 8, 8, 0xFF, 0xFF];

    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, "LuaScripts");
    private readonly long _savedLimit = LuaVmManager.LuaMemoryLimit;

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Directory.GetFiles(s_folder, "*.lua").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name == Kit) continue;
            foreach (Match match in TestName().Matches(File.ReadAllText(file))) cases.Add(name, match.Groups[1].Value);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Case(string file, string test)
    {
        // A small limit, so the memory cases do not fill half a gigabyte.
        LuaVmManager.LuaMemoryLimit = 64L * 1024 * 1024;
        // A link from inside the persistent folder to a folder outside every game folder.
        Directory.CreateDirectory(Define.persistentAssetsPath);
        File.CreateSymbolicLink(Define.persistentAssetsPath + "linked", "/etc");

        var scripts = new Dictionary<string, byte[]>
        {
            ["Common_Main.lua"] = [],
            [Kit + ".lua"] = File.ReadAllBytes(Path.Combine(s_folder, Kit + ".lua")),
            ["Tests_" + file + ".lua"] = File.ReadAllBytes(Path.Combine(s_folder, file + ".lua")),
            ["Tests_Compiled.lua"] = Bytecode,
        };
        WriteScriptBundle(Define.streamingAssetsPath, LuaVmManager.LuaAssetbundleName, scripts);
        WriteScriptBundle(Define.streamingAssetsPath, LuaVmManager.ConfigAssetbundleStem, new Dictionary<string, byte[]>());
        var manager = LuaVmManager.Instance;
        manager.StartRoutine(manager.LoadLuaFile());
        manager.OnInit();
        var vm = manager.luaEnv!;
        vm.Globals["LoggedErrors"] = (Func<string, int>)(fragment =>
            Log.OfType(LogType.Error).Count(e => e.Condition.Contains(fragment, StringComparison.Ordinal)));
        vm.Globals["TestName"] = test;
        vm.DoString($"{Kit} = require('{Kit}') require('Tests.{file}') {Kit}.Start(TestName)", "runner");

        using var kit = vm.GetTable(Kit)!;
        using var step = kit.GetFunction("Step")!;
        int frames = 0;
        while (step.Call() is [true, ..])
        {
            Assert.True(++frames < MaxFrames, $"{file}: '{test}' still waits after {MaxFrames} frames");
            Host.Step();
        }
        Assert.Same(vm, manager.luaEnv);
    }

    public override void Dispose()
    {
        LuaVmManager.LuaMemoryLimit = _savedLimit;
        base.Dispose();
    }

    [GeneratedRegex("""^test\("([^"]+)"\s*,""", RegexOptions.Multiline)]
    private static partial Regex TestName();
}
