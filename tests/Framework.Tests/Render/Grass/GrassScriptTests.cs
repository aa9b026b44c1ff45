/*
 * Runs a Lua script against the grass classes to check that the bindings pass numbers, vectors,
 * arrays and callbacks correctly. The script sets the static fields of GrassUtil, starts the cull
 * and hooks the two GrassCtrl events; the test then moves a body through a trigger and reads what
 * the handlers logged. Handlers and settings are static, so Dispose resets them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scripting;
using Framework.Render;

namespace Framework.Tests.Render.Grass;

/// <summary>What scripts call on the grass through the real VM: the focus point, the draw distance, the cull and the trigger handlers.</summary>
public class GrassScriptTests : FrameworkTest
{
    private readonly LuaVm _vm = new();

    /// <summary>
    /// The bindings must be registered before a script runs, as it reaches the classes through the
    /// Host table.
    /// </summary>
    public GrassScriptTests()
    {
        ScriptBindings.RegisterAll(_vm);
        GrassUtil.ClearAllGrass();
        GrassUtil.calculateCenterPos = Vector3.Zero;
        GrassUtil.drawDistance = 50;
    }

    /// <summary>
    /// The handlers are functions living in the VM, so they are detached before it is disposed; a
    /// later contact would otherwise call into a closed VM.
    /// </summary>
    public override void Dispose()
    {
        GrassCtrl.onTriggerEnter = null;
        GrassCtrl.onTriggerExit = null;
        GrassUtil.calculateCenterPos = Vector3.Zero;
        GrassUtil.drawDistance = 50;
        _vm.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Scripts_set_the_focus_and_draw_distance_run_the_cull_and_hear_trigger_contacts()
    {
        var scene = new GrassScene(20, 20, "Test/Blade");
        for (int i = 0; i < 3; i++) scene.Place(0, new Vector3(2 + i, 0, 2));
        scene.BakeAndEnable();
        new Node("eye") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        var trigger = new Node("Grass Trigger");
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        trigger.AddComponent<GrassCtrl>();
        var walker = new Node("Walker");
        // Starts outside the trigger, so that the later move to the origin counts as an entry.
        walker.Transform.Position = new Vector3(10, 0, 0);
        walker.AddComponent<SphereCollider>();
        walker.AddComponent<KinematicBody>();

        var results = _vm.DoString("""
            local G = Host.Framework.Render.GrassUtil
            Grasslog = {}
            Host.Framework.Render.GrassCtrl.onTriggerEnter = function(ctr, other) Grasslog[#Grasslog + 1] = "enter " .. ctr.Node.Name .. " " .. other.Node.Name end
            Host.Framework.Render.GrassCtrl.onTriggerExit = function(ctr, other) Grasslog[#Grasslog + 1] = "exit " .. other.Node.Name end
            G.SetCalCenterPos(3, 0, 2)
            G.drawDistance = 40
            local batches = G.GetCameraAABBChunkMatrix()
            -- Arrays reach scripts as sequences from 1: entry 1 is brush 0.
            return G.grassShader1023Cnt[1], G.DistanceSquare(Host.System.Numerics.Vector3(1, 5, 1), Host.System.Numerics.Vector3(4, -5, 5)), batches ~= nil
            """);

        // The squared distance leaves out height: 3² + 4² = 25, although the points also differ by
        // 10 in y.
        Assert.Equal((1, 25f, true), (Convert.ToInt32(results[0]), Convert.ToSingle(results[1]), (bool)results[2]!));
        Assert.Equal(new Vector3(3, 0, 2), GrassUtil.calculateCenterPos);
        Assert.Equal(40u, GrassUtil.drawDistance);
        walker.Transform.Position = Vector3.Zero;
        // Contacts are found while physics steps, so some frames must pass after each move before
        // the handler can be heard.
        Host.Run(3, 0.02);
        walker.Transform.Position = new Vector3(10, 0, 0);
        Host.Run(3, 0.02);
        var log = _vm.DoString("return table.concat(Grasslog, ',')");
        Assert.Equal("enter Grass Trigger Walker,exit Walker", log[0]);
    }
}
