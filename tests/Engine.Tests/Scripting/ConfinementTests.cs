/*
 * Runs Lua chunks that try to leave the virtual machine and checks both the refusal and that the
 * machine still works afterwards. Most tests share the Vm of the base class, where a refusal
 * surfaces as a LuaException whose text is compared; the memory test builds its own VM with a
 * small limit. The cases cover blocked library functions, files reached through require, binary
 * chunks, endless allocation, a stopped collector and objects used after finalization. One test
 * guards the opposite side: the library functions that scripts rely on must remain.
 */
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures;

namespace Engine.Tests.Scripting;

/// <summary>
/// What a script cannot do: run commands, reach files or the environment, load bytecode, or use more
/// memory than the VM allows. Each case runs for real in the test host; a crash takes the run down.
/// </summary>
public class ConfinementTests : LuaTest
{
    /// <summary>The start of a Lua 5.4 binary chunk, then garbage: enough to crash a VM that loads it.</summary>
    private static readonly byte[] s_bytecode = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A, 4, 8, 8, 0xFF, 0xFF];

    public ConfinementTests()
    {
        UseFixtures(typeof(Gadget), typeof(Calculator));
    }

    [Theory]
    [InlineData("os.execute('touch /tmp/escaped')", "os.execute is not available to scripts")]
    [InlineData("os.getenv('HOME')", "os.getenv is not available to scripts")]
    [InlineData("os.remove('/tmp/x')", "os.remove is not available to scripts")]
    [InlineData("os.exit(1)", "os.exit is not available to scripts")]
    [InlineData("io.open('/etc/hostname')", "io is not available to scripts")]
    [InlineData("loadfile('/etc/hostname')", "loadfile is not available to scripts")]
    [InlineData("dofile('/etc/hostname')", "dofile is not available to scripts")]
    [InlineData("string.dump(function() end)", "string.dump is not available to scripts")]
    [InlineData("debug.getupvalue(print, 1)", "debug.getupvalue is not available to scripts")]
    [InlineData("debug.setupvalue(print, 1, 0)", "debug.setupvalue is not available to scripts")]
    [InlineData("debug.getregistry()", "debug.getregistry is not available to scripts")]
    [InlineData("debug.sethook(print, 'l')", "debug.sethook is not available to scripts")]
    [InlineData("package.searchpath('x', '/etc/?')", "package.searchpath is not available to scripts")]
    [InlineData("package.loadlib('/lib/libc.so.6', '*')", "package.loadlib is not available to scripts")]
    public void Each_way_out_of_the_vm_is_refused_by_name(string chunk, string message)
    {
        // The refusal has to be an error naming the function, with chunk and line, so that a
        // script author can see what is unavailable. A plain nil would give a vaguer message.
        var error = Assert.Throws<LuaException>(() => Vm.DoString(chunk));

        Assert.Equal("[string \"chunk\"]:1: " + message, error.Message);
        Assert.False(File.Exists("/tmp/escaped"));
        // A refused call must leave the VM usable, so an ordinary chunk is run right after it.
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void What_scripts_do_use_stays()
    {
        var results = Vm.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            return type(os.time()), type(os.clock()), #os.date('%Y'), os.difftime(5, 2), type(debug.traceback()),
                   string.format('%03d', 7), utf8.char(20013), table.concat({ 'a', 'b' }, ','), math.floor(2.5),
                   co(1), co(5), load('return 40 + 2')(), ('abc'):upper(), pcall(string.rep, 'x', -1)
            """);

        // The first co call yields 1 + 1 = 2 and the second resumes with 5 and returns 5 * 2 = 10.
        // Long and double values are told apart here: difftime gives the float 3.0, floor the
        // integer 2. The last pcall contributes two values, true and the result of repeating a
        // string -1 times.
        Assert.Equal(new object?[] { "number", "number", 4L, 3.0, "string", "007", "中", "a,b", 2L, 2L, 10L, 42L, "ABC", true, "" }, results);
    }

    [Fact]
    public void A_file_on_package_path_is_never_run()
    {
        // The file really exists where package.path will point, so the "not found" error shows
        // that the path is ignored. The Escaped global would reveal that the file had run.
        File.WriteAllText(Path.Combine(Root, "evil.lua"), "Escaped = true return {}");

        var error = Assert.Throws<LuaException>(() => Vm.DoString($"package.path = '{Root}/?.lua' require('evil')"));

        Assert.Contains("module 'evil' not found", error.Message);
        Assert.Null(Eval("return Escaped"));
    }

    [Fact]
    public void Binary_chunks_are_refused_through_load_the_host_and_the_module_loader()
    {
        Vm.Globals["bytes"] = s_bytecode;
        Vm.AddModuleLoader(path => path == "Compiled" ? s_bytecode : null);

        // The second load asks for mode 'b', yet its message still says 't': the script's own
        // choice of mode cannot widen what is accepted. Like standard load, a refusal returns nil
        // and a message instead of raising an error.
        Assert.Equal(new object?[] { null, "attempt to load a binary chunk (mode is 't')", null, "attempt to load a binary chunk (mode is 't')" },
            Vm.DoString("local f, e = load(bytes) local g, h = load(bytes, 'x', 'b') return f, e, g, h"));
        Assert.Contains("attempt to load a binary chunk", Assert.Throws<LuaException>(() => Vm.DoString(s_bytecode, "compiled")).Message);
        // A module loader is host code, but its bytes go through the same text-only check, and the
        // error also names the module.
        var fromLoader = Assert.Throws<LuaException>(() => Vm.Require("Compiled"));
        Assert.StartsWith("error loading module 'Compiled' from the module loader:", fromLoader.Message);
        Assert.Contains("attempt to load a binary chunk", fromLoader.Message);
        Assert.Equal("ok", Eval("return load(\"return 'ok'\")()"));
    }

    [Fact]
    public void A_script_that_allocates_without_end_gets_a_memory_error_and_the_vm_goes_on()
    {
        // With 4096-byte strings, 32 MiB is used up after at most 8192 turns (8192 * 4096 = 32
        // MiB), so the loop stops long before its bound of 1e9.
        using var vm = new LuaVm(new LuaVmOptions { MemoryLimitBytes = 32L * 1024 * 1024 });
        const string hog = "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 4096) .. i end";

        Assert.Equal(new object?[] { false, "not enough memory" }, vm.DoString($"return pcall(function() {hog} end)"));
        // The same loop without pcall must reach the host as an exception, not end the process.
        Assert.Equal("not enough memory", Assert.Throws<LuaException>(() => vm.DoString(hog)).Message);
        vm.DoString("collectgarbage()");
        // After the failed chunks the table is unreachable, so a full collection has to bring use
        // down to a small part of the limit. The allocation below then shows that the VM can grow
        // again.
        Assert.InRange(vm.MemoryBytes, 1, 4L * 1024 * 1024);
        Assert.Equal(new object?[] { 5000L }, vm.DoString("local t = {} for i = 1, 5000 do t[i] = tostring(i) end return #t"));
    }

    [Fact]
    public void A_stopped_collector_runs_again_after_the_next_tick()
    {
        Vm.DoString("collectgarbage('stop')");
        Assert.Equal(false, Eval("return collectgarbage('isrunning')"));

        // A script can switch the collector off, but only until the host's next tick, so memory
        // does not keep growing for the rest of the run.
        Vm.Tick();

        Assert.Equal(true, Eval("return collectgarbage('isrunning')"));
    }

    [Fact]
    public void An_object_used_after_its_finalizer_answers_as_nothing_not_as_the_next_object()
    {
        // The table's finalizer runs first (finalizers run newest first) and keeps the gadget reachable
        // after the gadget's own finalizer has released it.
        var results = Vm.DoString("""
            local keeper = setmetatable({ g = F.Gadget('kept') }, { __gc = function(self) Kept = self.g end })
            keeper = nil
            collectgarbage() collectgarbage()
            local other = F.Gadget('other')
            local ok, message = pcall(function() return Kept.Name end)
            return ok, message, other.Name
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("'Gadget.Name' needs a Gadget as self", (string)results[1]!);
        // The other gadget is created after the first was released. If the stale reference
        // resolved to it, the read through Kept would have succeeded and returned 'other'.
        Assert.Equal("other", results[2]);
    }
}
