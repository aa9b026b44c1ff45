/*
 * Checks the tween components by stepping the clock by hand and reading the animated value back
 * after each frame. A Kind bundles how to build a tween, how to read its effect as a Vector4 and
 * the two end values, so one theory can cover them all. Place builds a Kind on an inactive node
 * and then activates it, which starts the run unless IsPlayOnActive is off. With runs of one
 * second, a step of 0.25 moves a quarter of the way, and the expected numbers can be worked out by
 * hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Tests.UI.Helpers;

/// <summary>The tween components on a hand-stepped clock: every kind's values, the play modes, time scale, finishing and the controls.</summary>
public sealed class TweenComponentTests : FrameworkTest
{
    // Frames here are long (up to a second), so that each lands on a round value.
    public TweenComponentTests() => Time.MaximumDeltaTime = 2f;

    /// <summary>One kind: how to make it (on an inactive node, going from "a" to "b"), and what it changes, read as four numbers.</summary>
    public sealed record Kind(string Name, Func<Node, TweenBase> Make, Func<Node, Vector4> Read, Vector4 A, Vector4 B)
    {
        /// <summary>
        /// Gives the theory cases a readable name in the test output, in place of the record's full
        /// member dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The components differ in size and direction, so a tween that mixed up axes or moved just one
    /// of them would miss the expected point.
    /// </summary>
    private static readonly Vector3 P0 = new(1, 2, 3), P1 = new(5, -2, 7);

    private static Vector4 V(Vector3 v) => new(v, 0);

    private static Vector4 V(Color c) => c.ToVector4();

    /// <summary>
    /// Values that fill fewer than four numbers are padded with zeros, except the single alphas,
    /// which fill all four. The size row gives its ends a third component, 9 and -9, that must not
    /// matter, since SizeDelta has two. The canvas group row adds no CanvasGroup itself, so its
    /// read succeeds only if the tween has supplied one. The renderer row reads OwnMaterial rather
    /// than the shared material it assigned.
    /// </summary>
    public static TheoryData<Kind> Kinds => new()
    {
        new Kind("position, local", n => Set(n.AddComponent<TweenPosition>(), t => (t.Source, t.Target) = (P0, P1)), n => V(n.Transform.LocalPosition), V(P0), V(P1)),
        new Kind("position, world", n => Set(n.AddComponent<TweenPosition>(), t => (t.Source, t.Target, t.IsWorldSpace) = (P0, P1, true)), n => V(n.Transform.Position), V(P0), V(P1)),
        new Kind("euler, local", n => Set(n.AddComponent<TweenEuler>(), t => (t.Source, t.Target) = (new(10, 20, 0), new(30, 100, 0))), n => V(n.Transform.LocalEulerAngles), new(10, 20, 0, 0), new(30, 100, 0, 0)),
        new Kind("scale", n => Set(n.AddComponent<TweenScale>(), t => (t.Source, t.Target) = (Vector3.One, new(3, 2, 5))), n => V(n.Transform.LocalScale), Vector4.UnitX + Vector4.UnitY + Vector4.UnitZ, new(3, 2, 5, 0)),
        new Kind("UI position", n => Set(n.AddComponent<UITweenPosition>(), t => (t.Source, t.Target) = (P0, P1)), n => V(n.RectTransform!.AnchoredPosition3D), V(P0), V(P1)),
        new Kind("UI euler", n => Set(n.AddComponent<UITweenEuler>(), t => (t.Source, t.Target) = (new(0, 0, 40), new(0, 0, 80))), n => V(n.Transform.LocalEulerAngles), new(0, 0, 40, 0), new(0, 0, 80, 0)),
        new Kind("UI scale", n => Set(n.AddComponent<UITweenScale>(), t => (t.Source, t.Target) = (Vector3.Zero, Vector3.One)), n => V(n.Transform.LocalScale), Vector4.Zero, new(1, 1, 1, 0)),
        new Kind("UI size", n => Set(n.AddComponent<UITweenSize>(), t => (t.source, t.target) = (new(100, 20, 9), new(300, 60, -9))), n => new(n.RectTransform!.SizeDelta, 0, 0), new(100, 20, 0, 0), new(300, 60, 0, 0)),
        new Kind("UI alpha of the image", n => Set(WithImage(n).AddComponent<UITweenAlpha>(), t => (t.Source, t.Target) = (0.2f, 0.8f)), n => V(n.GetComponent<Image>()!.Color), new(1, 0.5f, 0, 0.2f), new(1, 0.5f, 0, 0.8f)),
        new Kind("UI alpha of the canvas group", n => Set(WithImage(n).AddComponent<UITweenAlpha>(), t => (t.Source, t.Target, t.ImageOnly, t.EffectChild) = (1f, 0f, false, true)), n => new(n.GetComponent<CanvasGroup>()!.Alpha), new(1f), Vector4.Zero),
        new Kind("renderer alpha", n => Set(WithRenderer(n).AddComponent<TweenRendererAlpha>(), t => (t.Source, t.Target) = (1f, 0.25f)), n => new(n.GetComponent<MeshRenderer>()!.OwnMaterial!.GetFloat("_Cutoff")), new(1f), new(0.25f)),
        new Kind("UI colour", n => Set(WithImage(n).AddComponent<UITweenColor>(), t => (t.source, t.target) = (new(1, 0, 0, 1), new(0, 0, 1, 0.5f))), n => V(n.GetComponent<Image>()!.Color), new(1, 0, 0, 1), new(0, 0, 1, 0.5f)),
    };

    /// <summary>
    /// Sets the one-second duration before running the row's own settings, so that those may still
    /// override it. Returning the tween lets a Kind create and configure it in one expression.
    /// </summary>
    private static T Set<T>(T tween, Action<T> set) where T : TweenBase
    {
        tween.Duration = 1f;
        set(tween);
        return tween;
    }

    private static Node WithRenderer(Node node)
    {
        node.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, "shared");
        return node;
    }

    private static Node WithImage(Node node)
    {
        node.AddComponent<Image>().Color = new Color(1, 0.5f, 0, 1);
        return node;
    }

    /// <summary>
    /// The node stays inactive while the tween is made and set up, because activation may start the
    /// run: values assigned later would miss its first frame. The optional setup runs after the
    /// Kind's own settings and can therefore replace them, for example with another duration.
    /// </summary>
    private static (Node Node, TweenBase Tween) Place(Kind kind, Action<TweenBase>? setup = null)
    {
        var node = Node.CreateUI(kind.Name);
        node.SetActive(false);
        var tween = kind.Make(node);
        setup?.Invoke(tween);
        node.SetActive(true);
        return (node, tween);
    }

    /// <summary>
    /// Compares by distance over all four numbers, so an unwanted change in a component that should
    /// stay still fails too. The small tolerance absorbs rounding, notably from Euler angles.
    /// </summary>
    private static void AssertAt(Vector4 expected, Vector4 actual, string what) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_runs_once_from_source_to_target_and_finishes_once(Kind kind)
    {
        int finished = 0, engineFinished = 0;
        var (node, tween) = Place(kind, t => t.EngineFinishEvent.AddListener(() => engineFinished++));
        // Play restarts the run that activation began and hands over the callback. The source must
        // be visible at once, before a frame has passed.
        tween.Play(() => finished++);
        AssertAt(kind.A, kind.Read(node), "at the start");

        Host.Step(0.5);
        AssertAt(Vector4.Lerp(kind.A, kind.B, 0.5f), kind.Read(node), "half-way");
        Host.Step(0.5);
        AssertAt(kind.B, kind.Read(node), "at the end");
        // Steps well beyond the end: the value has to hold at the target, and neither counter may
        // rise a second time.
        Host.Run(3, 0.5);

        AssertAt(kind.B, kind.Read(node), "after the end");
        Assert.Equal((1, 1), (finished, engineFinished));
        Assert.Equal(1f, tween.Progress);

        // Reversing a finished tween starts a new run at the target. After a quarter of a second
        // it is three quarters of the way from A to B, hence the Lerp at 0.75.
        tween.Reverse();
        AssertAt(kind.B, kind.Read(node), "reversed, at its start");
        Host.Step(0.25);
        AssertAt(Vector4.Lerp(kind.A, kind.B, 0.75f), kind.Read(node), "reversed, a quarter on");
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>Moves x from 1 to 5 over one second.</summary>
    private static readonly Kind Mover = new("mover", n => Set(n.AddComponent<TweenPosition>(), t => (t.Source, t.Target) = (Vector3.UnitX, new(5, 0, 0))),
        n => V(n.Transform.LocalPosition), Vector4.UnitX, new(5, 0, 0, 0));

    private float X(Node node) => node.Transform.LocalPosition.X;

    /// <summary>
    /// Time beyond the end of a run is not carried into the next one. In the unscaled ping-pong
    /// row, 0.75 s gives x = 4, the next 0.5 s stops at 5 instead of turning back by 0.25 s, and
    /// the last 0.5 s returns to 3. A scale of 0.5 halves a step: 0.5 s counts as 0.25 s, so x = 2.
    /// A loop that reaches its end shows its start again, x = 1.
    /// </summary>
    public static TheoryData<TweenModeType, bool, float, double[], float[]> Modes => new()
    {
        // mode, ignore the time scale, time scale, frames of the stepped clock, x after each (1 to 5 over 1 s)
        { TweenModeType.Loop, false, 1f, [0.5, 0.5, 0.25, 0.5], [3, 1, 2, 4] },
        { TweenModeType.PingPong, false, 1f, [0.5, 0.5, 0.25, 0.75, 0.5], [3, 5, 4, 1, 3] },
        { TweenModeType.Once, false, 0.5f, [0.5, 0.5, 1], [2, 3, 5] },
        { TweenModeType.Once, true, 0.5f, [0.5, 0.5, 1], [3, 5, 5] },
        { TweenModeType.PingPong, true, 0f, [0.75, 0.5, 0.5], [4, 5, 3] },
        // Started with the game paused: the tween waits at its start rather than finishing there.
        { TweenModeType.Once, false, 0f, [0.5, 0.5], [1, 1] },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Modes_and_time_scale_decide_where_the_run_goes(TweenModeType mode, bool unscaled, float timeScale, double[] frames, float[] xs)
    {
        Time.TimeScale = timeScale;
        int finished = 0;
        var (node, tween) = Place(Mover, t => (t.ModelType, t.IgnoreTimeScale) = (mode, unscaled));
        tween.Play(() => finished++);

        for (int i = 0; i < frames.Length; i++)
        {
            Host.Step(frames[i]);
            Assert.True(Math.Abs(xs[i] - X(node)) < 1e-3f, $"frame {i}: x is {X(node)}, expected {xs[i]}");
        }
        // The callback is due in Once mode when the target was reached. The loop and ping-pong
        // rows pass their ends without calling it, and the paused row stays at 1, so these expect
        // 0.
        Assert.Equal(mode == TweenModeType.Once && X(node) == 5 ? 1 : 0, finished);
    }

    /// <summary>
    /// Delay and duration are both 1 s, so two frames of 0.5 s wait and two move. The loop repeats
    /// all four: 1, 1, 3, 1. The ping-pong waits during the first two frames, then swings 3, 5, 3,
    /// 1 without a further pause.
    /// </summary>
    [Fact]
    public void A_loop_waits_its_delay_before_every_run_and_a_ping_pong_only_before_the_first()
    {
        var (loop, _) = Place(Mover, t => (t.ModelType, t.Delay) = (TweenModeType.Loop, 1f));
        var (pingPong, _) = Place(Mover, t => (t.ModelType, t.Delay) = (TweenModeType.PingPong, 1f));
        var loopXs = new List<float>();
        var pingPongXs = new List<float>();

        for (int i = 0; i < 8; i++)
        {
            Host.Step(0.5);
            loopXs.Add(X(loop));
            pingPongXs.Add(X(pingPong));
        }

        Assert.Equal([1, 1, 3, 1, 1, 1, 3, 1], loopXs);
        Assert.Equal([1, 1, 3, 5, 3, 1, 3, 5], pingPongXs);
    }

    /// <summary>
    /// Zero, negative and NaN durations must all behave as a run of no length, instead of dividing
    /// by them. The first step uses up exactly the 0.5 s delay and leaves x at 1; the next one,
    /// however short, lands on the target and finishes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_run_without_length_shows_its_end_at_the_first_step_after_the_delay(float duration)
    {
        int finished = 0;
        var (node, tween) = Place(Mover, t => (t.Duration, t.Delay) = (duration, 0.5f));
        tween.Play(() => finished++);

        Host.Step(0.5);
        Assert.Equal((1f, 0), (X(node), finished));
        Host.Step(0.01);
        Assert.Equal((5f, 1, 1f), (X(node), finished, tween.Progress));
    }

    /// <summary>
    /// An exception in the script-side callback must not stop the frame or the event that follows
    /// it. It ends up as one error entry carrying the exception's message, and FinishEvent is still
    /// set afterwards.
    /// </summary>
    [Fact]
    public void A_failing_finish_callback_is_logged_and_the_engine_event_still_runs()
    {
        int engineFinished = 0;
        var (_, tween) = Place(Mover, t => t.EngineFinishEvent.AddListener(() => engineFinished++));
        tween.Play(() => throw new InvalidOperationException("no more"));

        Host.Run(3, 0.5);

        Assert.Equal(1, engineFinished);
        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("the finish callback failed: no more"));
        Assert.NotNull(tween.FinishEvent);
    }

    [Fact]
    public void Pause_reverse_progress_and_the_play_on_active_switch()
    {
        var (node, tween) = Place(Mover);
        Host.Step(0.25);
        tween.Pause();
        tween.Reverse();
        Host.Step(0.25);
        Assert.Equal(5f, X(node)); // a paused tween reversed shows the target and stays paused
        tween.Play();
        Host.Step(0.25);
        Assert.Equal(2f, X(node)); // play unpauses

        // Sets the value and holds it: the following step leaves x at 3, half-way between 1 and 5.
        tween.SetProgressValue(0.5f);
        Host.Step(0.25);
        Assert.Equal(3f, X(node));
        tween.Continue();
        Host.Step(0.25);
        Assert.Equal(2f, X(node)); // runs on from the source, not from half-way

        // Goes back from the present progress at the normal speed. The tween stood at 0.25, so
        // after 0.125 s x is 1 + 4 × (0.25 − 0.125) = 1.5.
        tween.TweenToSource();
        Host.Step(0.125);
        Assert.Equal(1.5f, X(node));
        tween.Stop();
        tween.SetToProgress(0.75f);
        Host.Step(0.25);
        Assert.Equal(4f, X(node));

        // With the switch off, neither activation nor reactivation may start the tween. The
        // hand-set 9 lies outside the range from 1 to 5, so any write by the tween would show.
        var (idle, idleTween) = Place(Mover, t => t.IsPlayOnActive = false);
        idle.Transform.LocalPosition = new Vector3(9, 0, 0);
        Host.Run(2, 0.25);
        idle.SetActive(false);
        idle.SetActive(true);
        Host.Step(0.25);
        Assert.Equal((9f, 0f), (X(idle), idleTween.Progress));
    }

    /// <summary>
    /// Angles are interpolated as numbers, without taking the shorter way round: half-way from 350
    /// to 10 is 180, not 0. The size tween sits on a node without a rectangle and goes through four
    /// steps, yet must log its error once and leave uiRect null.
    /// </summary>
    [Fact]
    public void Euler_angles_are_plain_numbers_and_a_UI_kind_without_a_rectangle_logs_once()
    {
        var turner = new Node("Turner");
        turner.SetActive(false);
        var euler = turner.AddComponent<TweenEuler>();
        (euler.Source, euler.Target, euler.Duration) = (new Vector3(0, 350, 0), new Vector3(0, 10, 0), 1f);
        var size = turner.AddComponent<UITweenSize>();
        turner.SetActive(true);

        Host.Step(0.5);
        Assert.Equal(180f, turner.Transform.LocalEulerAngles.Y, 2);
        Host.Run(3, 0.5);

        Assert.Single(Log.OfType(LogType.Error), e => e.Condition.Contains("UITweenSize on \"Turner\" needs a UI node"));
        Assert.Null(size.uiRect);
    }

    [Fact]
    public void Graphics_are_gathered_by_the_switches_and_destroyed_ones_are_skipped()
    {
        var root = Node.CreateUI("Root");
        root.SetActive(false);
        var own = root.AddComponent<Image>();
        var child = Node.CreateUI("Child");
        child.Transform.SetParent(root.Transform);
        var childImage = child.AddComponent<Image>();
        var hidden = Node.CreateUI("Hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var text = child.AddComponent<Text>();
        var alpha = root.AddComponent<UITweenAlpha>();
        root.SetActive(true);

        // By default the list holds the node's own image. Changing a switch does not show in the
        // list by itself, so Init is called after each change to gather again.
        Assert.Equal([own], alpha.ListGraphic);
        alpha.EffectChild = true;
        alpha.Init();
        Assert.Equal([own, childImage], alpha.ListGraphic);
        alpha.IncludeUnActive = true;
        alpha.Init();
        // The third entry is the image on the inactive node. The text on the child is still left
        // out, because ImageOnly has not been turned off here.
        Assert.Equal(3, alpha.ListGraphic.Count);

        var colour = root.AddComponent<UITweenColor>();
        (colour.ImageOnly, colour.EffectChild, colour.target, colour.Duration) = (false, true, new Color(0, 1, 0, 2), 1f);
        colour.Init();
        Assert.Contains(text, colour.ListGraphic);
        // Destroys the child after Init has gathered its image and text, so the list still holds
        // two destroyed graphics when the colour tween plays.
        EngineObject.DestroyImmediate(child);
        colour.Play();
        Host.Step(1);
        // The target's alpha of 2 is expected to read back as 1.
        Assert.Equal(new Color(0, 1, 0, 1), own.Color);
        Assert.Empty(Log.OfType(LogType.Exception));
    }
}
