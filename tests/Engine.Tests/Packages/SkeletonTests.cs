/*
 * Checks 2D skeletons from JSON to drawn mesh: loading, animation posing, track layering, error
 * reporting, bundle loading and the UI graphic. One small rig, described in the JSON constant,
 * serves the tests of valid data, and its round numbers let expected positions be worked out by
 * hand. Posing goes in a fixed order: an animation is set on a track, Update advances its time,
 * and Apply writes the result into a skeleton. The graphic test leaves those steps to the stepped
 * host and reads the vertices after a canvas update.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Packages;

public class SkeletonTests : UITest
{
    // A body with an arm 40 up; the arm's hand 30 along it. "wave" turns the arm 0 -> 90 -> 0 over 1 s and swaps the hand at 0.5 s.
    public const string Json = """
    { "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 0, "y": 40 }, { "name": "hand", "parent": "arm", "x": 30, "y": 0 } ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" }, { "name": "hand", "bone": "hand", "attachment": "open" } ],
      "attachments": {
        "body": { "body": { "sprite": "body", "x": 0, "y": 20, "width": 20, "height": 40 } },
        "hand": { "open": { "sprite": "hand", "width": 10, "height": 10 }, "fist": { "sprite": "hand", "width": 6, "height": 6, "color": "#ff0000ff" } } },
      "animations": {
        "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } },
                  "slots": { "hand": { "attachment": [ { "time": 0, "name": "open" }, { "time": 0.5, "name": "fist" } ] } } },
        "grow": { "bones": { "arm": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 2, "y": 2 } ],
                                      "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 10, "y": 0 } ] } } } } }
    """;

    /// <summary>
    /// Shared by both test sprites, so the graphic can draw the whole skeleton with one texture,
    /// and the test can compare it by reference.
    /// </summary>
    private static readonly Texture2D s_atlas = Solid(16, 16, ByteColor.White, "atlas");

    /// <summary>
    /// Stands in for a sprite source: the loader asks by the name in the JSON, and a name other
    /// than the two known ones gives null.
    /// </summary>
    private static Sprite? Sprites(string name) => name is "body" or "hand" ? new Sprite(s_atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f)) { Name = name } : null;

    /// <summary>
    /// Parses a new asset on each call. The null-forgiving mark holds because the JSON constant is
    /// valid; broken input returns null instead.
    /// </summary>
    private static SkeletonDataAsset Data() => SkeletonDataAsset.FromJson("waver", Json, Sprites)!;

    /// <summary>
    /// The hand sits 30 along an arm whose base is at (0, 40). At 0.25 s the arm is halfway to 90
    /// degrees, so the hand is near (21.2, 61.2). At 1.75 s the loop wraps to 0.75 s: the angle is
    /// 45 again on the way back, but the fist keyed at 0.5 s stays. For "grow" at 0.5 s, half the
    /// move gives 5 and scale 1.5 stretches 30 to 45, so x is 50; past its end it holds 10 + 60.
    /// </summary>
    public static TheoryData<string, float, float, float, float, string?> Poses => new()
    {
        // animation, time, hand x, hand y, arm rotation, hand attachment
        { "wave", 0f, 30f, 40f, 0f, "open" },
        { "wave", 0.25f, 30f * MathF.Cos(MathF.PI / 4), 40f + 30f * MathF.Sin(MathF.PI / 4), 45f, "open" },
        { "wave", 0.5f, 0f, 70f, 90f, "fist" },
        { "wave", 1.75f, 30f * MathF.Cos(MathF.PI / 4), 40f + 30f * MathF.Sin(MathF.PI / 4), 45f, "fist" },
        { "grow", 0.5f, 10f * 0.5f + 30f * 1.5f, 40f, 0f, "open" },
        { "grow", 3f, 10f + 60f, 40f, 0f, "open" },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Animation_state_poses_bones_and_attachments_at_keyed_times(string animation, float time, float handX, float handY, float armRotation, string? hand)
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        // Only "wave" loops, so the row at 3 s shows "grow" holding its last key instead of
        // wrapping.
        state.SetAnimation(0, animation, loop: animation == "wave");
        // Update only moves the track time; the skeleton changes in Apply, so the order matters.
        state.Update(time);
        state.Apply(skeleton);

        Near(new Vector2(handX, handY), skeleton.GetWorldPosition(data.FindBone("hand")), 1e-3f);
        Assert.Equal(armRotation, skeleton.GetLocalRotation(data.FindBone("arm")), 3);
        // Slot 1 is "hand", the second entry in the JSON slot list.
        Assert.Equal(hand, skeleton.GetAttachment(1));
    }

    [Fact]
    public void A_higher_track_overrides_a_lower_one_and_setting_a_track_replaces_it()
    {
        var data = Data();
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "grow", loop: false);
        state.SetAnimation(1, "wave", loop: true);
        state.Update(0.5f);
        state.Apply(skeleton);
        int arm = data.FindBone("arm");
        // Track 1 wins for rotation, which "wave" keys at 90 degrees here. It has no scale keys,
        // so the 1.5 from "grow" on track 0 shows through.
        Assert.Equal(90f, skeleton.GetLocalRotation(arm), 3);
        Near(new Vector2(1.5f, 1.5f), skeleton.GetLocalScale(arm));

        // Replacing the animation on a track gives a new entry that starts at time 0, whatever
        // time the old one had reached.
        var entry = state.SetAnimation(1, "grow", loop: false);
        Assert.Equal(0f, entry!.Time);
        Assert.Null(state.SetAnimation(0, "missing", true));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("no animation \"missing\""));
    }

    /// <summary>
    /// Each row pairs a file with words its error must contain. The first is not complete JSON; the
    /// others parse but break a rule of the format, such as a key at 0.5 s placed after one at 1 s.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{", "" },
        { """{ "bones": [] }""", "no bones" },
        { """{ "bones": [ { "name": "a", "parent": "b" } ] }""", "parent \"b\"" },
        { """{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "named twice" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "no bone \"x\"" },
        { """{ "bones": [ { "name": "a", "x": "1" } ] }""", "not a number" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": 1, "angle": 0 }, { "time": 0.5, "angle": 1 } ] } } } } }""", "out of time order" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "w": { "bones": { "a": { "rotate": [ { "time": -1 } ] } } } } }""", "negative key time" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_one_logged_error_and_no_asset(string json, string reason)
    {
        Assert.Null(SkeletonDataAsset.FromJson("bad", json, Sprites));
        // Exactly one error is allowed, so a loader that carried on and reported follow-up faults
        // would fail here.
        var error = Assert.Single(Log.OfType(LogType.Error));
        Assert.Contains(reason, error.Condition);
    }

    [Fact]
    public void A_skeleton_loads_from_a_bundle_with_the_sprites_of_that_bundle()
    {
        // The sprite names must match the "sprite" values in the JSON, because the loader resolves
        // attachments by name within the bundle.
        var bytes = new Engine.Assets.BundleWriter("figures.assetbundle")
            .AddTexture("Figures/atlas.png", Engine.Tests.Assets.TestPng.Gradient(16, 16),
                [new Engine.Assets.SpriteDefinition("body", new Rect(0, 0, 8, 8)), new Engine.Assets.SpriteDefinition("hand", new Rect(8, 0, 8, 8))])
            .AddText("Figures/waver.skeleton.json", Json)
            .ToBytes();
        var bundle = Engine.Assets.AssetBundle.LoadFromMemory(bytes)!;

        var data = SkeletonDataAsset.LoadFromBundle(bundle, "Figures/waver.skeleton.json")!;
        // Only the last extension is dropped from the file name, so ".skeleton" stays in the asset
        // name.
        Assert.Equal("waver.skeleton", data.Name);
        // The rectangle starts at x = 8, unlike the one the Sprites helper makes, which shows that
        // the sprite came from the bundle.
        Assert.Equal(new Rect(8, 0, 8, 8), data.GetAttachment(1, "open")!.Sprite!.Rect);
        Assert.Same(data.GetAttachment(0, "body")!.Sprite!.Texture, data.Texture);

        Assert.Null(SkeletonDataAsset.LoadFromBundle(bundle, "Figures/missing.json"));
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.Contains("no such text asset"));
    }

    [Fact]
    public void The_graphic_draws_one_quad_per_shown_attachment_and_moves_as_it_plays()
    {
        var canvas = OverlayCanvas();
        var graphic = SkeletonGraphic.NewSkeletonGraphicNode(Data(), canvas.Transform, null);
        graphic.AnimationState!.SetAnimation(0, "wave", true);
        // A step of zero seconds poses the graphic at the first keys without moving the animation
        // on.
        Host.Step(0.0);
        Canvas.ForceUpdateCanvases();
        // Two slots show an attachment each, at four vertices a quad. The hand is the second slot,
        // so its vertices start at 4.
        Assert.Equal(8, graphic.Mesh.VertexCount);
        Assert.Same(s_atlas, graphic.MainTexture);
        var first = graphic.Mesh.GetVertex(4).Position;

        // Two quarter-second steps reach 0.5 s, because the engine caps a single frame at a third
        // of a second.
        Host.Step(0.25);
        Host.Step(0.25);
        Canvas.ForceUpdateCanvases();
        var second = graphic.Mesh.GetVertex(4).Position;
        // The hand moved from the arm's side (30, 40) to above it (0, 70), turned a quarter and became the smaller red fist.
        Near(new Vector3(25f, 35f, 0f), first);
        // The fist is 6 wide, so its lower-left corner is (-3, -3) from the centre. A quarter turn
        // makes that (3, -3), and the hand at (0, 70) puts it at (3, 67).
        Near(new Vector3(3f, 67f, 0f), second);
        Assert.Equal(new ByteColor(255, 0, 0), graphic.Mesh.GetVertex(4).Color);

        graphic.MatchRectTransformWithBounds();
        var (min, max) = graphic.GetBounds();
        Near(max - min, graphic.RectTransform.SizeDelta);
    }
}
