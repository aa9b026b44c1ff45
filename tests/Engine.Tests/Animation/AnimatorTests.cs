/*
 * Tests how an Animator plays a controller: transitions, triggers, speed, layers, parameters, name
 * hashes, overrides and clip events. AnimatorTests builds a fresh animator on a two-layer
 * controller for each test, moves time on with Host.Step or Host.Run, and then reads the state
 * info, the log or the journal. The journal is a static list filled by JournalBehaviour, which the
 * controller's JSON attaches to states by name. Clip events have their own small controller and a
 * StepListener that records the calls.
 */
using Engine.Animation;
using Engine.Core;

namespace Engine.Tests.Animation;

/// <summary>Writes every state callback it gets, with the state's name, to a shared journal.</summary>
public sealed class JournalBehaviour : StateBehaviour
{
    /// <summary>
    /// Static because the behaviours are named in JSON and the tests hold no instance of them. It
    /// outlives a test, so the AnimatorTests constructor clears it.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Write finds a state's name by trying these with IsName, and Single throws when none matches.
    /// A state that gets a JournalBehaviour must therefore be listed here.
    /// </summary>
    public static readonly string[] StateNames = ["Idle", "Attack", "Run", "Spin"];

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write("enter", stateInfo, layerIndex);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write("update", stateInfo, layerIndex);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Write("exit", stateInfo, layerIndex);

    /// <summary>
    /// An entry reads "enter Attack/0 0.50": the callback, the state, the layer and the normalised
    /// time to two decimals. The tests compare these strings exactly, and JournalOfLayer searches
    /// for the "/0 " part.
    /// </summary>
    private static void Write(string what, AnimatorStateInfo info, int layer) =>
        Journal.Add($"{what} {StateNames.Single(info.IsName)}/{layer} {info.NormalizedTime:0.00}");
}

/// <summary>Throws on entry, to show that the other behaviours of the state still run.</summary>
public sealed class FaultyBehaviour : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("faulty behaviour");
}

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Idle leads to Attack on a trigger, or to Run when "running" is set and "combo" is above 1.
    /// Attack goes back to Idle by exit time alone, and no transition uses "spin". Idle's clip
    /// lasts 1 second, so its seconds equal its normalised time; Attack's lasts 0.5, so there the
    /// normalised time runs twice as fast. Run lists FaultyBehaviour first so that its exception
    /// comes before the journal's turn.
    /// </summary>
    private const string Controller = """
        {
          "name": "Test",
          "parameters": [
            { "name": "attack", "type": "trigger" },
            { "name": "spin", "type": "trigger" },
            { "name": "speed", "type": "float", "default": 1 },
            { "name": "combo", "type": "int" },
            { "name": "running", "type": "bool" }
          ],
          "clips": [ { "name": "IdleClip", "length": 1 }, { "name": "AttackClip", "length": 0.5 }, { "name": "RunClip", "length": 1 } ],
          "layers": [
            { "name": "Base", "defaultState": "Idle", "states": [
              { "name": "Idle", "clip": "IdleClip", "speedParameter": "speed", "behaviours": [ "JournalBehaviour" ],
                "transitions": [
                  { "to": "Attack", "conditions": [ { "parameter": "attack", "mode": "if" } ] },
                  { "to": "Run", "conditions": [ { "parameter": "running", "mode": "if" }, { "parameter": "combo", "mode": "greater", "threshold": 1 } ] } ] },
              { "name": "Attack", "clip": "AttackClip", "behaviours": [ "JournalBehaviour" ],
                "transitions": [ { "to": "Idle", "exitTime": 1, "conditions": [] } ] },
              { "name": "Run", "clip": "RunClip", "behaviours": [ "FaultyBehaviour", "JournalBehaviour" ] } ] },
            { "name": "Second", "states": [ { "name": "Spin", "behaviours": [ "JournalBehaviour" ] } ] }
          ]
        }
        """;

    private readonly Animator _animator;

    public AnimatorTests()
    {
        JournalBehaviour.Journal.Clear();
        _animator = new Node("Unit").AddComponent<Animator>();
        _animator.Controller = AnimatorControllerReader.FromJson(Controller, "test.json");
        // Stops here if the JSON above is refused, before a test can fail for a less obvious
        // reason.
        Assert.NotNull(_animator.Controller);
    }

    private List<string> Journal => JournalBehaviour.Journal;

    /// <summary>
    /// The slash and the trailing space make the layer number match as a whole, so 1 would not
    /// match 10. Order is kept, which the callers rely on.
    /// </summary>
    private string[] JournalOfLayer(int layer) => Journal.Where(e => e.Contains($"/{layer} ")).ToArray();

    [Fact]
    public void A_trigger_moves_through_enter_update_and_exit_in_order_and_is_used_up()
    {
        Host.Step(0.25);
        Host.Step(0.25);
        _animator.SetTrigger("attack");
        Host.Step(0.25);
        // The trigger is cleared in the same step that takes the transition.
        Assert.False(_animator.IsTriggerSet("attack"));
        Host.Step(0.25);
        Host.Step(0.25);
        // In a step with a transition, time moves first: Idle reaches 0.75 before it exits, and
        // Attack enters at 0.00 with no update in that step. The next 0.25 seconds are half of
        // Attack's clip, giving 0.50, and the step after reaches 1.00, the exit time, so Idle is
        // entered again.
        Assert.Equal(
        [
            "enter Idle/0 0.00", "update Idle/0 0.25",
            "update Idle/0 0.50",
            "exit Idle/0 0.75", "enter Attack/0 0.00",
            "update Attack/0 0.50",
            "exit Attack/0 1.00", "enter Idle/0 0.00",
        ], JournalOfLayer(0));
    }

    [Fact]
    public void A_trigger_no_transition_of_the_current_state_uses_stays_set()
    {
        _animator.SetTrigger("spin");
        // Several steps pass without using up the trigger; it goes only when ResetTrigger is
        // called.
        Host.Run(3);
        Assert.True(_animator.IsTriggerSet("spin"));
        _animator.ResetTrigger("spin");
        Assert.False(_animator.IsTriggerSet("spin"));
    }

    [Fact]
    public void A_transition_needs_all_its_conditions()
    {
        _animator.SetBool("running", true);
        // "running" alone is not enough, since "combo" has not been set yet; the value 2 then
        // passes the threshold of 1.
        Host.Step(0.1);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        _animator.SetInteger("combo", 2);
        Host.Step(0.1);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Run"));
        // The faulty behaviour's error is logged and the journal behaviour after it still hears of the entry.
        Assert.Contains("enter Run/0 0.00", Journal);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Condition.Contains("faulty behaviour"));
    }

    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 0.125f)]
    [InlineData(1f, 0f, 0f)]
    public void Normalised_time_follows_the_animator_speed_and_the_speed_parameter(float animatorSpeed, float speedParameter, float expected)
    {
        _animator.Speed = animatorSpeed;
        _animator.SetFloat("speed", speedParameter);
        Host.Step(0.25);
        Host.Step(0.25);
        var info = _animator.GetCurrentStateInfo(0);
        // The expected value is for one step, hence the doubling. A step adds 0.25 seconds times
        // both speeds over a clip of 1 second: with 1 and 0.5 that is 0.125, so 0.25 after two
        // steps. A speed parameter of 0 holds the state at 0.
        Assert.Equal(expected * 2, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length);
    }

    [Fact]
    public void Normalised_time_keeps_counting_past_one_in_a_looping_state()
    {
        Host.Run(10, 0.25);
        // Ten steps of 0.25 over a 1-second clip give 2.5; the value is not wrapped back to 0 at
        // the end of a loop.
        Assert.Equal(2.5f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void An_exit_time_holds_the_transition_back_until_it_is_reached()
    {
        // Over Attack's 0.5-second clip, steps of 0.2 seconds bring the normalised time to 0.4,
        // 0.8 and 1.2, so only the third passes the exit time of 1.
        _animator.Play("Attack", 0, 0f);
        Host.Step(0.2);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Attack"));
        Host.Step(0.2);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Attack"));
        Host.Step(0.2);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Play_switches_state_on_the_next_update_at_the_given_normalised_time()
    {
        Host.Step(0.25);
        _animator.Play(Animator.HashOfName("Attack"), 0, 0.5f);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        Host.Step(0.125);
        // Idle exits at 0.25, the time it already had, so the step's time goes to Attack: 0.50
        // plus 0.125 over 0.5 gives 0.75. Unlike a transition by condition, Play is followed by an
        // update of the new state in the same step.
        Assert.Equal(["exit Idle/0 0.25", "enter Attack/0 0.50", "update Attack/0 0.75"], JournalOfLayer(0)[^3..]);
    }

    [Fact]
    public void Layers_run_side_by_side_and_a_state_without_a_clip_has_length_zero()
    {
        Host.Step(0.25);
        Assert.Equal(1, _animator.GetLayerIndex("Second"));
        // "Second" names no default state, so its only state starts. Without a clip there is no
        // length to divide by, and the normalised time reads 1.00 from the entry on.
        Assert.Equal(["enter Spin/1 1.00", "update Spin/1 1.00"], JournalOfLayer(1));
        var info = _animator.GetCurrentStateInfo(1);
        Assert.Equal(0f, info.Length);
        Assert.True(info.IsName("Spin"));
        Assert.False(info.IsName("Idle"));
    }

    [Fact]
    public void Parameters_are_reached_by_name_and_by_hash()
    {
        // Values set by hash are read by name and the other way round, so both must reach the same
        // parameter.
        _animator.SetFloat(Animator.HashOfName("speed"), 0.75f);
        _animator.SetInteger("combo", 3);
        _animator.SetBool(Animator.HashOfName("running"), true);
        Assert.Equal(0.75f, _animator.GetFloat("speed"));
        Assert.Equal(3, _animator.GetInteger(Animator.HashOfName("combo")));
        Assert.True(_animator.GetBool("running"));
        Assert.True(_animator.HasParameter("attack"));
        Assert.False(_animator.HasParameter("missing"));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    // Hashes are kept by scripts and content, so they must never drift; a long name takes the path for names past the stack buffer.
    [Theory]
    [InlineData("", 1, 0x811C9DC5u)]
    [InlineData("a", 1, 0xE40C292Cu)]
    [InlineData("foobar", 1, 0xBF9CF968u)]
    [InlineData("攻击", 1, 0x66563C05u)]
    [InlineData("攻击", 60, 0x10373AC5u)]
    public void Names_hash_by_32_bit_FNV_1a_over_their_UTF_8_bytes(string part, int repeat, uint expected) =>
        Assert.Equal(unchecked((int)expected), Animator.HashOfName(string.Concat(Enumerable.Repeat(part, repeat))));

    [Fact]
    public void Bad_parameter_layer_and_state_requests_are_logged_errors()
    {
        _animator.SetFloat("missing", 1f);
        _animator.SetInteger("speed", 1);
        // The refused SetInteger must leave the float at its default of 1.
        Assert.Equal(1f, _animator.GetFloat("speed"));
        _animator.GetCurrentStateInfo(5);
        _animator.Play("Nowhere");
        // The step gives the Play request for an unknown state its chance to act; Idle must still
        // be current afterwards.
        Host.Step();
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        string[] errors = Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();
        Assert.Contains(errors, e => e.Contains($"no parameter with hash {Animator.HashOfName("missing")}"));
        Assert.Contains(errors, e => e.Contains("parameter \"speed\" is a Float, not a Int"));
        Assert.Contains(errors, e => e.Contains("no layer 5 (it has 2)"));
        Assert.Contains(errors, e => e.Contains("has no state \"Nowhere\""));
    }

    [Fact]
    public void Setting_the_controller_again_starts_over_from_the_defaults()
    {
        _animator.SetFloat("speed", 3f);
        _animator.Play("Attack");
        Host.Step();
        // Assigning the same controller object still resets the animator. The checks follow
        // without a step, so both the parameter and the state must be back at once.
        _animator.Controller = _animator.Controller;
        Assert.Equal(1f, _animator.GetFloat("speed"));
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_override_controller_changes_the_state_length()
    {
        // The override is keyed by the name of the clip it replaces, "IdleClip", and not by the
        // state that plays it. The new length shows without a step.
        var overrides = new AnimatorOverrideController(_animator.Controller!) { ["IdleClip"] = new AnimationClip("LongIdle", 4f) };
        _animator.Overrides = overrides;
        Assert.Equal(4f, _animator.GetCurrentStateInfo(0).Length);
    }

    /// <summary>
    /// HashOfName returns a signed int, so a hash with its top bit set is written here as a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData("Idle", 1168775091)]
    [InlineData("Attack", -1951845603)]
    [InlineData("", -2128831035)]
    [InlineData("待机", 1696806391)]
    public void Name_hashes_are_stable_32_bit_fnv1a_of_the_utf8_name(string name, int expected)
    {
        Assert.Equal(expected, Animator.HashOfName(name));
    }
}

/// <summary>Receives clip events on the node.</summary>
public sealed class StepListener : Component
{
    public readonly List<string> Heard = new();

    /// <summary>
    /// Clip events find these methods by the "function" name in the JSON, so renaming one breaks
    /// the link. OnStep takes the event and its values, while OnLoop takes nothing; both forms must
    /// be called.
    /// </summary>
    public void OnStep(AnimationEvent e) => Heard.Add($"{e.StringParameter} {e.IntParameter} {e.FloatParameter}");

    public void OnLoop() => Heard.Add("loop");
}

public class AnimatorClipEventTests : EngineTest
{
    [Fact]
    public void Clip_events_reach_the_node_components_once_per_loop_as_time_passes_them()
    {
        // The third event names a function that the node does not have. The last assertion
        // requires that this logs no error.
        var controller = AnimatorControllerReader.FromJson("""
            { "clips": [ { "name": "Walk", "length": 1, "events": [
                { "time": 0, "function": "OnLoop" },
                { "time": 0.5, "function": "OnStep", "int": 7, "float": 0.25, "string": "left" },
                { "time": 0.5, "function": "NobodyListens" } ] } ],
              "layers": [ { "name": "Base", "states": [ { "name": "Walk", "clip": "Walk" } ] } ] }
            """, "walk.json");
        var node = new Node("Walker");
        var listener = node.AddComponent<StepListener>();
        node.AddComponent<Animator>().Controller = controller;
        Host.Step(0.25);
        // The first step covers time 0, so an event at the very start of the clip fires too.
        Assert.Equal(["loop"], listener.Heard);
        Host.Step(0.25);
        Host.Step(0.25);
        // By 0.75 seconds the event at 0.5 has been passed once, and it must not fire again in the
        // step after.
        Assert.Equal(["loop", "left 7 0.25"], listener.Heard);
        Host.Run(4, 0.25);
        // Four more steps go from 0.75 to 1.75 seconds, past the loop point at 1 and the event at
        // 1.5, so each event is heard once more.
        Assert.Equal(["loop", "left 7 0.25", "loop", "left 7 0.25"], listener.Heard);
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
