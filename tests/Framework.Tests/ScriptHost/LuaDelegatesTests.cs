/*
 * Checks that Lua functions can be turned into the typed delegates in LuaDelegates, with floats
 * and vectors converted both ways.
 */
using System.Numerics;
using Engine.Scripting;

namespace Framework.Tests.ScriptHost;

public class LuaDelegatesTests : FrameworkTest
{
    [Fact]
    public void Script_functions_become_the_component_callback_shapes()
    {
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        vm.DoString("""
            function half(f) return f / 2 end
            function up(v) return v + Host.System.Numerics.Vector3(0, 1, 0) end
            function flip(v) return Host.System.Numerics.Vector2(v.Y, v.X) end
            """);
        // The function handles are declared after the VM, so the using declarations release them
        // before it.
        using var half = vm.GetFunction("half")!;
        using var up = vm.GetFunction("up")!;
        using var flip = vm.GetFunction("flip")!;

        // Division in Lua gives the double 1.5, which the delegate returns as a float.
        Assert.Equal(1.5f, ((LuaDelegates.f_f)vm.CreateDelegate(half, typeof(LuaDelegates.f_f)))(3f));
        Assert.Equal(new Vector3(1, 1, 0), vm.CreateDelegate<LuaDelegates.v3_v3>(up)(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector2(2, 1), vm.CreateDelegate<LuaDelegates.v2_v2>(flip)(new Vector2(1, 2)));
    }
}
