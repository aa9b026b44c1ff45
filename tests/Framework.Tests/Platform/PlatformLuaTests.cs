/*
 * Runs one Lua chunk against the registered bindings and then reads its global variables back from
 * C#. This checks the conversions in both directions: dictionaries and lists become tables, null
 * becomes nil, and byte arrays pass from one helper to the next.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Platform;

/// <summary>The device and data helpers and the placement parsers as scripts call them: results come back as Lua tables and strings.</summary>
public class PlatformLuaTests : FrameworkTest
{
    [Fact]
    public void ScriptsReadQueryTablesDeviceFactsAndPlacements()
    {
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        // Names without `local` become globals, which is how the assertions below reach them. In
        // the placement text the first number, 7, comes back as the id and the last, 90, as the
        // yaw.
        vm.DoString("""
            local query = Host.DataUtils.HttpGetInfo('a=1&b=2&a=3&c')
            a, b, count = query.a, query.b, 0
            for _ in pairs(query) do count = count + 1 end
            noQuery = Host.DataUtils.HttpGetInfo('')
            deviceType = Host.DeviceUtils.DeviceType
            id = Host.DeviceUtils.DeviceUniqueIdentifier
            local placements = Host.ConfigBase.Split2Vector4('{7,1,2,3,90}')
            placementCount, placementId, yaw = #placements, placements[1].id, placements[1].LocalEulerAngles.Y
            text = Host.DataUtils.BytesToString(Host.DataUtils.StringToUTFBytes('  出生点\n'))
            """);
        Assert.Equal(("1", "2"), (vm.Globals["a"], vm.Globals["b"]));
        // `a` and `b` remain, since the repeated `a` and the bare `c` add no entry. Convert keeps
        // the check independent of the numeric type the VM hands back.
        Assert.Equal(2L, Convert.ToInt64(vm.Globals["count"]));
        Assert.Null(vm.Globals["noQuery"]);
        Assert.Equal(3L, Convert.ToInt64(vm.Globals["deviceType"]));
        Assert.Equal(DeviceUtils.DeviceUniqueIdentifier, vm.Globals["id"]);
        Assert.Equal(1L, Convert.ToInt64(vm.Globals["placementCount"]));
        Assert.Equal(7L, Convert.ToInt64(vm.Globals["placementId"]));
        Assert.Equal(90.0, Convert.ToDouble(vm.Globals["yaw"]));
        Assert.Equal("出生点", vm.Globals["text"]);
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
