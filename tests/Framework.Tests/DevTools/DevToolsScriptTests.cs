using System.Numerics;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.DevTools;

/// <summary>What scripts reach of the test player, its stick and the model loader, through the real VM.</summary>
public class DevToolsScriptTests : FrameworkTest
{
    [Fact]
    public void Scripts_steer_the_test_player_and_read_the_stick_and_the_loader()
    {
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        var player = new Node("MainPlayer").AddComponent<PlayerMove>();
        new Node("Stick").AddComponent<JoyStick>(); // not linked: with no keys held a linked stick stops the player every frame
        var loader = new Node("Models").AddComponent<TestModelLoader>();
        loader.DelayLoad = 100;
        Host.Step();

        var result = vm.DoString("""
            local player = Host.PlayerMove.instance
            player.MoveSpeed = 1
            player.IsSupportSmooth = false
            player:ChangeJoyDir(Host.System.Numerics.Vector2(0, 2))
            local stick = Host.Engine.Core.Node.Find("Stick"):GetComponent("JoyStick")
            local loader = Host.Engine.Core.Node.Find("Models"):GetComponent("TestModelLoader")
            return player.JoyStickIsOperating, stick.isJoyDrag, loader.DelayLoad
            """);
        Host.Run(10, 0.02);
        Assert.Equal([true, false, 100.0], result.Select(r => r is double d ? (object)d : r));
        Assert.Equal(0.4f, player.Transform.Position.Z, 4); // 2 units a second for 0.2 s, no camera
    }
}
