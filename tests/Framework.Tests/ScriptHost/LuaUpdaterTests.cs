/*
 * Starts a script manager with small Lua sources and checks when the updater calls the globals
 * Update, LateUpdate and FixedUpdate, and with which times. The scripts count their own calls in
 * globals; the tests advance frames through Host and read the counters back with Global. Logged
 * failures show up in the inherited Errors.
 */
using Engine.Core;

namespace Framework.Tests.ScriptHost;

public class LuaUpdaterTests : ScriptHostTest
{
    [Fact]
    public void The_three_globals_are_called_in_their_phases_with_their_times()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = """
                u, l, f = 0, 0, 0
                function Update(dt, udt) u = u + 1; lastDt = dt; lastUdt = udt end
                function LateUpdate(...) l = l + 1; lateArgs = select('#', ...) end
                function FixedUpdate(fdt) f = f + 1; lastFdt = fdt end
                """,
        });
        // Halving the scale tells the two deltas apart: a 0.1 s step gives 0.05 s of scaled time
        // and 0.1 s unscaled.
        Time.TimeScale = 0.5f;
        Host.Step(0.1);
        Assert.Equal(1L, Global(manager, "u"));
        Assert.Equal(1L, Global(manager, "l"));
        Assert.Equal(0L, Global(manager, "lateArgs"));
        Assert.Equal(0.05, (double)Global(manager, "lastDt")!, 4);
        Assert.Equal(0.1, (double)Global(manager, "lastUdt")!, 4);
        Assert.Equal(2L, Global(manager, "f")); // 0.05 s of game time: two 0.02 s steps
        Assert.Equal(0.02, (double)Global(manager, "lastFdt")!, 4);
    }

    [Fact]
    public void A_global_missing_at_lookup_is_skipped_even_when_defined_later()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "u = 0 function Update() u = u + 1 end",
        });
        // This chunk runs after the start has looked up the globals, so l stays 0 over three
        // frames while u reaches 3.
        manager.SafeDoString("l = 0 function LateUpdate() l = l + 1 end");
        Host.Run(3);
        Assert.Equal(3L, Global(manager, "u"));
        Assert.Equal(0L, Global(manager, "l"));
        Assert.Null(manager.luaUpdater!.luaFixedUpdate);
    }

    [Fact]
    public void An_error_in_update_is_logged_each_frame_and_late_update_still_runs()
    {
        var manager = StartManager(new Dictionary<string, string>
        {
            ["Common_Main.lua"] = "l = 0 function Update() error('tick failed') end function LateUpdate() l = l + 1 end",
        });
        Host.Run(3);
        // Three frames give three entries, so a failing Update stays in use. The newline check
        // requires more than the bare message.
        Assert.Equal(3, Errors.Count(e => e.StartsWith("luaUpdate err : ") && e.Contains("tick failed") && e.Contains("\n")));
        Assert.Equal(3L, Global(manager, "l"));
    }

    [Fact]
    public void Dispose_drops_the_handles()
    {
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "function Update() end" });
        var updater = manager.luaUpdater!;
        // Taken before Dispose because the updater's own reference is null afterwards.
        var handle = updater.luaUpdate!;
        manager.Dispose();
        Assert.Null(updater.luaUpdate);
        Assert.False(handle.IsAlive);
        Host.Step();
        Assert.Empty(Errors);
    }
}
