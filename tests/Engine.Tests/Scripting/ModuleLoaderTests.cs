/*
 * Checks how require works with a module loader written in C#, using a dictionary as the script
 * store. The constructor adds a loader that notes the requested path in _asked and returns the
 * script's UTF-8 bytes, or null if there is none. Tests fill _scripts first and then require a
 * module, from Lua or through Vm.Require. What they check is the module's value, the error text
 * and, in some, which paths reached the loader.
 */
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class ModuleLoaderTests : LuaTest
{
    /// <summary>
    /// The loader looks here when it is called and not when it is added, so a test can still add
    /// scripts after the constructor.
    /// </summary>
    private readonly Dictionary<string, string> _scripts = new();
    /// <summary>
    /// Misses are recorded as well, in the order asked, so a path that is absent was never passed
    /// to the loader.
    /// </summary>
    private readonly List<string> _asked = new();

    public ModuleLoaderTests()
    {
        Vm.AddModuleLoader(path =>
        {
            _asked.Add(path);
            return _scripts.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });
    }

    [Fact]
    public void Require_runs_the_bytes_under_the_chunk_name_at_module()
    {
        // Lua passes the module name to the chunk as its first argument, and the caught error
        // shows the chunk name in its position prefix.
        _scripts["Common.Main"] = "local name = ... return { name = name, source = select(2, pcall(function() error('here') end)) }";

        Assert.Equal(new object?[] { "Common.Main", "Common.Main:1: here", true },
            Vm.DoString("local m = require('Common.Main') return m.name, m.source, require('Common.Main') == m"));
        // One entry for two require calls: the second took the table kept from the first.
        Assert.Equal(["Common.Main"], _asked);
    }

    [Fact]
    public void Errors_in_a_module_name_the_module()
    {
        _scripts["UI/Login"] = "local x = 1\nerror('broken login')";
        _scripts["Bad"] = "return = 1";

        // This script compiles and fails while running, so its message starts with its own
        // position. 'Bad' does not compile, so require adds its "error loading module" text in
        // front.
        Assert.StartsWith("UI/Login:2: broken login", Assert.Throws<LuaException>(() => Vm.Require("UI/Login")).Message);
        Assert.StartsWith("error loading module 'Bad' from the module loader:\n\tBad:1:",
            Assert.Throws<LuaException>(() => Vm.Require("Bad")).Message);
    }

    [Fact]
    public void A_null_result_lets_the_other_searchers_run_and_require_fails_normally()
    {
        _scripts["Other"] = "return 'from loader'";
        Vm.DoString("package.preload['Preloaded'] = function() return 'from preload' end");

        Assert.Equal("from preload", Eval("return require('Preloaded')"));
        var error = Assert.Throws<LuaException>(() => Vm.Require("Missing.Module"));

        Assert.Contains("module 'Missing.Module' not found:", error.Message);
        Assert.Contains("no field package.preload['Missing.Module']", error.Message);
        Assert.Contains("no module 'Missing.Module' in the module loader", error.Message);
        // No searcher looks for files.
        Assert.DoesNotContain("no file", error.Message);
        // The preload entry answered first, so the loader was not asked for this name.
        Assert.DoesNotContain("Preloaded", _asked);
    }

    [Fact]
    public void A_failing_loader_becomes_a_lua_error_carrying_its_exception()
    {
        // A VM of its own, so that the loader that throws is the only one on it.
        using var vm = new LuaVm();
        vm.AddModuleLoader(_ => throw new IOException("disk gone"));

        var error = Assert.Throws<LuaException>(() => vm.Require("Anything"));

        Assert.Equal("error loading module 'Anything' from the module loader:\n\tdisk gone", error.Message);
        // The loader's exception sits two levels down: the LuaException wraps another exception,
        // which holds the IOException.
        Assert.IsType<IOException>(error.InnerException?.InnerException);
    }

    [Fact]
    public void A_byte_order_mark_before_the_script_is_skipped()
    {
        // The mark is part of the string, so GetBytes writes it as three bytes ahead of the
        // script. Lua's parser would reject them as an unexpected symbol if they were passed on.
        _scripts["Bom"] = "\uFEFFreturn 'ok'";

        Assert.Equal("ok", Eval("return require('Bom')"));
    }
}
