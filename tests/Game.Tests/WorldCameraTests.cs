/*
 * Runs the start scene headless with scripted input and checks the camera once the rigs have their
 * targets. One test covers the whole path: the unit is bound to the free-look rig, unit and health
 * bar are compared in screen space, then a touch drag must turn the view and be counted by the Lua
 * camera script.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Game.Tests;

/// <summary>The world's camera as the game sets it up, headless: the rigs from their template, the unit on the camera, the health bar on the unit.</summary>
public sealed class WorldCameraTests : GameTest
{
    /// <summary>
    /// Both targets start out unset at some point, so the null patterns keep the wait going until
    /// each rig has something to follow.
    /// </summary>
    private static bool CameraOnUnit() =>
        Node.FindActiveComponent<CameraRigManager>() is { followTarget_3rd: not null, freeLookCamera.FollowTarget: not null };

    [Fact]
    public void The_world_script_puts_the_unit_on_the_free_look_camera_and_the_health_bar_over_it()
    {
        var input = new ManualInputSource();
        Engine.Input.Input.SetSource(input);
        Application.Platform = RuntimePlatform.Android;
        StartAndRunUntil(Program.StartScene, CameraOnUnit);
        Host.Run(30);

        var rigs = CameraRigManager.Instance;
        var unit = Node.Find("GameLuach/Unit")!.Transform;
        Assert.Same(unit, rigs.mainPlayer);
        Assert.Equal("Camera_REF", rigs.followTarget_3rd!.Node.Name);
        Assert.Same(rigs.freeLookCamera, rigs.GetCameraRig(CameraType.Free));
        Assert.Equal(Scenes.ActiveScene, rigs.Node.Scene);

        var camera = Camera.Main!;
        var bar = Node.Find("HealthBar")!.Transform;
        var unitOnScreen = camera.WorldToScreenPoint(unit.Position);
        var barOnScreen = camera.WorldToScreenPoint(bar.Position);
        Assert.InRange(unitOnScreen.X, Screen.Width / 2f - 5f, Screen.Width / 2f + 5f);
        Assert.InRange(barOnScreen.X, unitOnScreen.X - 5f, unitOnScreen.X + 5f);
        Assert.True(barOnScreen.Y > unitOnScreen.Y, "the bar is not above the unit");

        // A drag to the right turns the view right, and the script heard it.
        float yaw = camera.Transform.EulerAngles.Y;
        // The touch goes down and gets a frame of its own before moving, so the ten moves below
        // make exactly ten drags.
        input.SetTouch(0, new Vector2(700, 360));
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.SetTouch(0, new Vector2(700 + 20 * i, 360));
            Host.Step();
        }
        input.LiftTouch(0);
        Host.Run(120);
        // DeltaAngle keeps the comparison valid across the 360 degree wrap: from 355 to 5 counts
        // as 10.
        Assert.Equal(10f, Engine.Maths.Scalar.DeltaAngle(yaw, camera.Transform.EulerAngles.Y), 1);
        Assert.Equal(10.0, Convert.ToDouble(Lua("require('Camera.WorldCamera').Drags")));
        Assert.Empty(Errors);
    }
}
