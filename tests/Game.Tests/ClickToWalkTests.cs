/*
 * Builds a small scene in the constructor, feeds it scripted pointer input and steps frames by
 * hand. The camera looks straight down from the origin, so a ground point maps to a screen point
 * by one scale factor, and the tests aim their clicks with it. One group asks the component for
 * the ground point under the pointer; the other clicks beyond the wall and watches the player's
 * path frame by frame. The engine's state is static, so it is reset before and after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Framework.Navigation;

namespace Game.Tests;

/// <summary>
/// The click-to-walk component on a headless engine: a camera looking straight down on a 40 x 40
/// ground with a wall across the middle, the player west of the wall.
/// </summary>
public sealed class ClickToWalkTests : IDisposable
{
    private const float CameraHeight = 36f;
    // A 60° view from 36 units shows 2 × 36 × tan 30° of ground over the screen's 720 rows.
    private const float PixelsPerUnit = 720f / (2f * CameraHeight * 0.57735027f);
    private const float FrameSeconds = 1f / 60f;

    private readonly ManualInputSource _input = new();
    private readonly Node _player;
    private readonly ClickToWalk _walk;

    public ClickToWalkTests()
    {
        Runtime.Reset();
        Screen.SetSize(1280, 720);
        Engine.Input.Input.SetSource(_input);

        var camera = new Node("Main Camera") { Tag = "MainCamera" };
        camera.Transform.SetLocalPositionAndRotation(new Vector3(0, CameraHeight, 0), Rotations.FromEuler(90, 0, 0));
        camera.AddComponent<Camera>().FieldOfView = 60;

        var ground = new Node("Ground") { Layer = Layers.NameToLayer("Ground") };
        ground.Transform.LocalScale = new Vector3(4, 1, 4);
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Plane);
        // The box is 0.2 thick and centred at -0.1, so its top lies at y = 0, level with the
        // visible plane. The node's scale of 4 makes it 40 x 40.
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Center = new Vector3(0, -0.1f, 0);
        groundBox.Size = new Vector3(10, 0.2f, 10);
        ground.AddComponent<NavWalkable>();

        var wall = new Node("Wall");
        wall.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Scaled to 1 x 2 x 12 round the origin, the wall spans x from -0.5 to 0.5 and z from -6
        // to 6, which leaves ground free beyond both ends.
        wall.Transform.LocalScale = new Vector3(1, 2, 12);
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<NavBoxObstacle>();

        // The navigation data is built from the scene as it stands, so the ground and the wall
        // must exist before this call.
        new Node("Navigation").AddComponent<NavMeshSurface>().Data = NavMeshBuilder.FromScene();

        _player = new Node("Player");
        _player.Transform.LocalPosition = new Vector3(-8, 0, 0);
        _player.AddComponent<NavComponent>().speed = 10;
        _walk = _player.AddComponent<ClickToWalk>();
        // One frame runs before any test acts, so the new components have been through an update.
        Runtime.RunFrame(FrameSeconds);
    }

    public void Dispose()
    {
        // The input source is static too, and is detached so that it does not outlive this test.
        Engine.Input.Input.SetSource(null);
        Runtime.Reset();
    }

    /// <summary>
    /// World x runs right and z runs up the screen from its centre (640, 360): (8, 5) lands at
    /// about (778.6, 446.6).
    /// </summary>
    private static Vector2 ScreenPointOver(float x, float z) => new(640 + x * PixelsPerUnit, 360 + z * PixelsPerUnit);

    [Theory]
    [InlineData(8f, 5f)]
    [InlineData(-12f, -15f)]
    // Over the wall: the cast sees through it to the ground below.
    [InlineData(0f, 3f)]
    public void The_pointer_finds_the_ground_point_beneath_it(float x, float z)
    {
        Assert.True(_walk.GroundPointUnder(ScreenPointOver(x, z), out var point));
        Assert.True(Vector3.Distance(point, new Vector3(x, 0, z)) < 0.1f, $"found {point}");
    }

    [Fact]
    public void Beside_the_ground_there_is_no_point()
    {
        // x = 25 is past the ground's edge at 20 but still on screen, at about pixel 1073, so it
        // is the ground that is missing and not the view.
        Assert.False(_walk.GroundPointUnder(ScreenPointOver(25, 0), out _));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_or_a_touch_beyond_the_wall_walks_the_player_round_it(bool touch)
    {
        var target = new Vector3(8, 0, 0);
        var screen = ScreenPointOver(target.X, target.Z);
        if (touch) _input.SetTouch(1, screen);
        else
        {
            _input.PointerPosition = screen;
            _input.PressMouseButton(0);
        }
        // The press has to last through a frame for the component to see it; it is released only
        // afterwards.
        Runtime.RunFrame(FrameSeconds);
        _input.ReleaseAll();
        if (touch) _input.LiftTouch(1);

        float widest = 0;
        // 240 frames are 4 seconds, or up to 40 units at speed 10, while the way round the wall is
        // a little over 20.
        for (int frame = 0; frame < 240; frame++)
        {
            Runtime.RunFrame(FrameSeconds);
            var at = _player.Transform.Position;
            // Checked in each frame, because the final position alone would not show a walk
            // through the wall. The limits are half a unit wider than the wall on each side.
            Assert.False(MathF.Abs(at.X) < 1f && MathF.Abs(at.Z) < 6.5f, $"the player crossed the wall at {at}");
            widest = MathF.Max(widest, MathF.Abs(at.Z));
        }
        Assert.True(Vector3.Distance(_player.Transform.Position, target) < 0.3f, $"the player stopped at {_player.Transform.Position}");
        // The wall ends at z = 6 or -6, so a path round it must at some frame be farther out than
        // that.
        Assert.True(widest > 6f, "the player never went round the wall's end");
    }
}
