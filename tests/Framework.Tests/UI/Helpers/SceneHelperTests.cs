/*
 * Checks helpers that work on scene objects: the path tweens of TweenTool, the effect, rotation
 * and folder helpers of GameTool, the lookups and turns of TransformUtil, and the distance switch
 * of SceneEffect. TweenTool keeps static state, a sample count and a dictionary from a transform
 * to its newest path tween, which the constructor sets afresh for each test. The path tests start
 * a move, advance frames with Host.Run, then read the position and the dictionary. The last test
 * reaches the same helpers from Lua.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Packages.Tweens;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Tests.UI.Helpers;

/// <summary>The scene-object helpers: path tweens and their bookkeeping, quality switches, transforms through numbers, the camera-distance switch.</summary>
public sealed class SceneHelperTests : FrameworkTest
{
    /// <summary>
    /// The control point and the end of a quadratic curve whose start is the mover's position, here
    /// the origin.
    /// </summary>
    private static readonly Vector3 Mid = new(0, 4, 2), End = new(0, 0, 4);

    public SceneHelperTests()
    {
        // Both are static, so a value or an entry left by an earlier test would otherwise change
        // the next one.
        TweenTool._pointCount = 5f;
        TweenTool.dict.Clear();
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what} expected {expected}, got {actual}");

    /// <summary>
    /// Samples lie at whole steps divided by the count. With 5 the last is at t = 1, the end of the
    /// curve; with 5.5 it is at 5 / 5.5, about 0.91, so the move stops short of the end.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(5.5f, 5f / 5.5f)]
    public void A_curve_path_ends_at_its_last_sample(float pointCount, float lastT)
    {
        TweenTool._pointCount = pointCount;
        var mover = new Node("Mover").Transform;

        TweenTool.MoveOnCurve(mover, Mid, End, 1f);
        Host.Run(70);

        AssertClose(TweenTool.Bezier2(Vector3.Zero, Mid, End, lastT), mover.Position);
        // A tween that finishes takes its own entry out of the dictionary.
        Assert.Empty(TweenTool.dict);
        // Halfway the curve is a quarter of the start, half of Mid and a quarter of End: (0, 2, 1)
        // + (0, 0, 1) = (0, 2, 2).
        AssertClose(new Vector3(0, 2, 2), TweenTool.Bezier2(Vector3.Zero, Mid, End, 0.5f));
    }

    [Fact]
    public void An_older_tween_keeps_running_and_its_end_leaves_the_newer_entry_which_clear_kills()
    {
        var mover = new Node("Mover").Transform;
        TweenTool.MoveOnNodes(mover, [new Vector3(10, 0, 0)], 0.5f);
        var first = TweenTool.dict[mover];
        // A second move replaces the entry of the same transform but does not stop the first
        // tween.
        TweenTool.MoveOnNodes(mover, [new Vector3(0, 10, 0)], 2f);
        var second = TweenTool.dict[mover];

        Host.Run(40); // the first completes
        Assert.True(first.IsKilled);
        // The end of the first tween may remove just its own entry. If it removed by transform
        // alone, the second tween could no longer be found and cleared.
        Assert.Same(second, TweenTool.dict[mover]);

        TweenTool.ClearPathTween(mover);
        Assert.True(second.IsKilled);
        // Clearing stops the tween where it is and does not count as finishing it.
        Assert.False(second.IsComplete);
        Assert.Empty(TweenTool.dict);
        // A transform without an entry is accepted and nothing happens.
        TweenTool.ClearPathTween(mover);
    }

    [Fact]
    public void Clearing_kills_only_the_newer_of_two_path_tweens_of_a_transform()
    {
        var mover = new Node("Mover").Transform;
        TweenTool.MoveOnNodes(mover, [new Vector3(10, 0, 0)], 1f);
        var first = TweenTool.dict[mover];
        TweenTool.MoveOnCurve(mover, Mid, End, 1f);
        Host.Run(10);

        // The dictionary knows the curve move alone, as the newer one, so the move to (10, 0, 0)
        // runs on and decides where the mover ends.
        TweenTool.ClearPathTween(mover);
        var before = mover.Position;
        Host.Run(10);

        Assert.False(first.IsKilled);
        Assert.NotEqual(before, mover.Position);
        Host.Run(60);
        AssertClose(new Vector3(10, 0, 0), mover.Position);
        Assert.Empty(TweenTool.dict);
    }

    [Fact]
    public void Entries_of_tweens_killed_elsewhere_are_swept()
    {
        var a = new Node("A").Transform;
        var b = new Node("B").Transform;
        TweenTool.MoveOnNodes(a, [Vector3.One], 1f);
        TweenTool.MoveOnNodes(b, [Vector3.One], 1f);
        // Two ways for a tween to end without TweenTool being told: killed by its target, and left
        // behind by a destroyed node. The step lets the destruction take effect.
        Tweens.KillTweensOf(a);
        EngineObject.Destroy(b.Node);
        Host.Step();

        // Once another path move has been started, the entries of A and B must be gone.
        TweenTool.MoveOnCurve(new Node("C").Transform, Mid, End, 1f);

        Assert.Equal(["C"], TweenTool.dict.Keys.Select(t => t.Node.Name));
    }

    /// <summary>
    /// Besides values that are no count at all, 1e9 is refused: it is a whole number, but far too
    /// many samples.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    [InlineData(1e9f)]
    public void A_sample_count_that_is_no_count_is_refused(float pointCount)
    {
        TweenTool._pointCount = pointCount;
        var mover = new Node("Mover").Transform;

        TweenTool.MoveOnCurve(mover, Mid, End, 1f);
        Host.Run(5);

        // A refusal leaves no entry, does not move the transform and logs one error.
        Assert.Empty(TweenTool.dict);
        Assert.Equal(Vector3.Zero, mover.Position);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("is not a point count"));
    }

    /// <summary>
    /// Unmarked nodes are on from level 1, _Mid from 2 and _High from 3, and each goes by its own
    /// name: at level 2 Spark_Mid is on while Flare_High below it is off.
    /// </summary>
    [Theory]
    [InlineData(0, true, "")]
    [InlineData(1, true, "Fx,Fx/Spark,Fx/Spark/Dust")]
    [InlineData(2, true, "Fx,Fx/Spark,Fx/Spark/Dust,Fx/Spark_Mid,Fx/Ember_Mid")]
    [InlineData(3, true, "Fx,Fx/Spark,Fx/Spark/Dust,Fx/Spark_Mid,Fx/Spark_Mid/Flare_High,Fx/Ember_Mid,Fx/Glow_High")]
    [InlineData(3, false, "Fx/Spark_Mid/Flare_High,Fx/Glow_High")] // only the root goes off; the rest keep their states
    public void Effect_nodes_are_switched_by_the_quality_level_in_their_names(int level, bool active, string on)
    {
        var fx = new Node("Fx");
        // Parents come before their children, because each parent is looked up among the nodes
        // already made.
        foreach (var path in new[] { "Spark", "Spark/Dust", "Spark_Mid", "Ember_Mid", "Glow_High", "Spark_Mid/Flare_High" })
        {
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? fx.Transform : fx.Transform.Find(path[..slash])!;
            var child = new Node(path[(slash + 1)..]);
            child.Transform.SetParent(parent);
            child.SetActive(path.Contains("_High")); // starting states must not matter
        }

        GameTool.SetEffectActive(fx, level, active);

        var all = new List<string>();
        Walk(fx.Transform, all);
        Assert.Equal(on, string.Join(",", all));
    }

    /// <summary>
    /// Lists a node before its children and reads its own switch, so a node that is on below an
    /// inactive parent is still listed.
    /// </summary>
    private static void Walk(Transform t, List<string> on)
    {
        if (t.Node.ActiveSelf) on.Add(t.Path);
        foreach (var child in t.Children) Walk(child, on);
    }

    [Fact]
    public void Looking_and_turning_through_numbers_and_directions_that_are_none_change_nothing()
    {
        var node = new Node("Unit");
        // Yaw 0 looks along +Z, so looking along +X gives 90. The zero and NaN directions that
        // follow must leave it there.
        TransformUtil.SetLookDir(node, 1, 0, 0, 123f, out _, out var yaw, out _);
        Assert.Equal(90f, yaw, 3);
        TransformUtil.SetLookDir(node, 0, 0, 0, 0f, out _, out yaw, out _);
        Assert.Equal(90f, yaw, 3);
        TransformUtil.SetLookDir(node, float.NaN, 0, 1, 0f, out _, out yaw, out _);
        Assert.Equal(90f, yaw, 3);

        // Halfway from +X at 90 to -Z at 180.
        GameTool.LerpRotation(node, 0, 0, -1, 0.5f, out _, out yaw, out _);
        Assert.Equal(135f, yaw, 2);
        GameTool.LerpRotation(node, 0, 0, -1, float.NaN, out _, out yaw, out _);
        GameTool.LerpRotation(node, 0, 0, 0, 1f, out _, out yaw, out _);
        Assert.Equal(135f, yaw, 2);
        // A factor above 1 counts as 1, so the turn ends at 180 and does not overshoot.
        GameTool.LerpRotation(node, 0, 0, -1, 7f, out _, out yaw, out _);
        Assert.Equal(180f, yaw, 2);

        GameTool.LerpLocalRotation(node, 0, 0, 0, float.NaN);
        Assert.Equal(180f, node.Transform.LocalEulerAngles.Y, 2);
        // Halfway back from 180 to 90.
        GameTool.LerpLocalRotation(node, 0, 90, 0, 0.5f);
        Assert.Equal(135f, node.Transform.LocalEulerAngles.Y, 2);

        // The length of this frame is the factor of the next turn: a quarter of the way from 135
        // to 0 leaves 101.25.
        Host.Step(0.25);
        TransformUtil.SetLerpDir(node, 0, 0, 1, out _, out yaw, out _);
        Assert.Equal(135f * 0.75f, yaw, 1);

        // A turn of 90 about the vertical axis carries the 2 from z to x and leaves the height of
        // 1 alone.
        GameTool.GetVecMul(90f, 0, 1, 2, out var x, out var y, out var z);
        AssertClose(new Vector3(2, 1, 0), new Vector3(x, y, z));
        // A zero direction gives the identity rotation.
        GameTool.LookRotation(0, 0, 0, 0, 1, 0, out var qx, out var qy, out var qz, out var qw);
        Assert.Equal(Quaternion.Identity, new Quaternion(qx, qy, qz, qw));
    }

    [Fact]
    public void A_component_is_found_by_path_and_type_name_and_anything_missing_gives_null()
    {
        var root = new Node("Root");
        var hand = new Node("Hand");
        hand.Transform.SetParent(new Node("Arm") { }.Transform);
        hand.Transform.Parent!.SetParent(root.Transform);
        var light = hand.AddComponent<Light>();
        var destroyed = new Node("Gone");
        EngineObject.DestroyImmediate(destroyed);

        // The type may be given by its short or its full name, and an empty or null path means the
        // node itself.
        Assert.Same(light, TransformUtil.SafeGetComponent(root, "Arm/Hand", "Light"));
        Assert.Same(light, TransformUtil.SafeGetComponent(hand, "", "Engine.Rendering.Light"));
        Assert.Same(root.Transform, TransformUtil.SafeGetComponent(root, null, "Transform"));
        // From here on: no such node, no such component, no type name, no root, and a destroyed
        // root. Each gives null and not an exception.
        Assert.Null(TransformUtil.SafeGetComponent(root, "Arm/Foot", "Light"));
        Assert.Null(TransformUtil.SafeGetComponent(root, "Arm", "Light"));
        Assert.Null(TransformUtil.SafeGetComponent(root, "Arm/Hand", ""));
        Assert.Null(TransformUtil.SafeGetComponent(null, "", "Light"));
        Assert.Null(TransformUtil.SafeGetComponent(destroyed, "", "Transform"));
        // The variable still holds an object, so a plain null comparison in C# would not be a
        // dependable test; IsNull also counts a destroyed node as null.
        Assert.True(SceneNodeUtil.IsNull(destroyed));
        Assert.False(SceneNodeUtil.IsNull(root));
    }

    /// <summary>
    /// The limit is 30 and is itself outside. On the diagonal 21.1 gives a distance of about 29.84,
    /// and 21.3 about 30.12.
    /// </summary>
    [Theory]
    [InlineData(29.9f, 0f, true)]
    [InlineData(30f, 0f, false)]
    [InlineData(21.1f, 21.1f, true)]
    [InlineData(21.3f, 21.3f, false)]
    public void A_scene_effect_is_on_within_its_horizontal_distance_of_the_main_camera(float dx, float dz, bool on)
    {
        var camera = new Node("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        var effect = new Node("Effect");
        effect.Transform.Position = new Vector3(5, 0, 5);
        var child = new Node("Child");
        child.Transform.SetParent(effect.Transform);
        var grandChild = new Node("GrandChild");
        grandChild.Transform.SetParent(child.Transform);
        effect.AddComponent<SceneEffect>();
        // The camera is 100 higher than the effect, which would switch every row off if height
        // counted.
        camera.Transform.Position = new Vector3(5 + dx, 100, 5 + dz);

        Host.Step();

        // Both levels below the effect are switched, while its own node stays on in either case.
        Assert.Equal((on, on, true), (child.ActiveSelf, grandChild.ActiveSelf, effect.ActiveSelf));
        // The switch acts when the camera crosses the limit, not in every frame, so a change made
        // in between survives the next step.
        grandChild.SetActive(!on); // switched by someone else: kept while the state holds
        Host.Step();
        Assert.Equal(!on, grandChild.ActiveSelf);
    }

    [Fact]
    public void Deleting_the_persistent_folder_empties_it_and_refuses_folders_that_are_not_one()
    {
        var persistent = Application.PersistentDataPath;
        Directory.CreateDirectory(Path.Combine(persistent, "AssetBundles"));
        File.WriteAllText(Path.Combine(persistent, "AssetBundles", "a.assetbundle"), "x");
        File.WriteAllText(Path.Combine(persistent, "userData"), "x");

        GameTool.DeletePersistentDir();

        Assert.True(Directory.Exists(persistent));
        // The contents go, subfolders included, but the folder itself stays.
        Assert.Empty(Directory.EnumerateFileSystemEntries(persistent));
        // Blank paths, the root of the file system and the user's home folder, with and without a
        // closing slash, must be refused as targets.
        foreach (var path in new[] { "", "  ", "/", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                     Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + "/" })
            Assert.True(GameTool.IsUnsafeToClear(path), path);
        Assert.False(GameTool.IsUnsafeToClear(persistent));
    }

    [Fact]
    public void Scripts_get_out_values_as_results_and_set_the_sample_count()
    {
        using var vm = new LuaVm();
        ScriptBindings.RegisterAll(vm);
        var node = new Node("Unit");
        node.Transform.Position = new Vector3(1, 2, 3);

        // GetLossyScale comes last in the return, so Lua passes on its three results and there are
        // six in all. Unit has no parent, so its lossy scale equals the local scale set just
        // before.
        var results = vm.DoString("""
            local unit = Host.Engine.Core.Node.Find("Unit")
            Host.TweenTool._pointCount = 3
            Host.TransformUtil.SetLocalScale(unit, 2, 2, 2)
            local x, y, z = Host.TransformUtil.GetPosition(unit)
            return x, y, z, Host.TransformUtil.GetLossyScale(unit)
            """);

        Assert.Equal([1.0, 2.0, 3.0, 2.0, 2.0, 2.0], results.Select(Convert.ToDouble));
        Assert.Equal(3f, TweenTool._pointCount);
    }
}
