/*
 * Tests the path from an animator state change to Lua functions, and the behaviour that keeps two
 * idle layers in step. The constructor binds the script classes into a fresh VM and loads the Unit
 * controller from the content folder. Tests then step the Host, or call a state behaviour
 * directly, and read back what reached Lua or the animator's floats. AnimatorLuaManager.Instance
 * is shared by the whole process, so its callbacks are cleared before and after each test, and
 * before the VM that owns them is disposed.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.ScriptHost;

/// <summary>The state relays and the idle-sync behaviour on the sample unit controller, reaching real Lua.</summary>
public class AnimatorLuaManagerTests : FrameworkTest
{
    /// <summary>
    /// Records each relay as text in entries and its animator in animatorIds at the same index. The
    /// names table knows only Attack and Idle, so a relay for another state would fail on joining a
    /// nil. The ' self' suffix appears only when the registered table itself arrives as the first
    /// argument.
    /// </summary>
    private const string Script = """
        local A = Host.Engine.Animation.Animator
        local names = { [A.HashOfName('Attack')] = 'Attack', [A.HashOfName('Idle')] = 'Idle' }
        entries = {}
        animatorIds = {}
        local function note(text, animatorId) entries[#entries + 1] = text; animatorIds[#animatorIds + 1] = animatorId end
        handler = {}
        function handler.onEnter(self, animatorId, stateHash) note('enter ' .. names[stateHash] .. (self == handler and ' self' or ''), animatorId) end
        local m = Host.AnimatorLuaManager.Instance
        m:RegisterEnter(handler, handler.onEnter)
        m.StateExist = function(animatorId, stateHash) note('exit ' .. names[stateHash], animatorId) end
        m.UpdateFightState = function(animatorId, stateHash) note('finish ' .. names[stateHash], animatorId) end
        """;

    private readonly LuaVm _vm = new();
    private readonly Animator _animator;

    public AnimatorLuaManagerTests()
    {
        ResetManager();
        ScriptBindings.RegisterAll(_vm);
        _animator = new Node("Unit").AddComponent<Animator>();
        _animator.Controller = AnimatorControllerReader.Load(Path.Combine(ContentFolder(), "animators", "Unit" + AnimatorControllerReader.FileSuffix));
        Assert.NotNull(_animator.Controller);
    }

    public override void Dispose()
    {
        // The manager may still hold functions of this VM, so they are dropped while the VM is
        // alive.
        ResetManager();
        _vm.Dispose();
        base.Dispose();
    }

    private static void ResetManager()
    {
        var manager = AnimatorLuaManager.Instance;
        manager.RegisterEnter(null, null);
        manager.StateEnter = manager.StateExist = manager.UpdateFightState = null;
    }

    /// <summary>
    /// The compiler fills in source with the path of this source file. The search climbs from there
    /// to the folder holding GameClient.slnx, so the source tree must still be at its build-time
    /// path when the tests run.
    /// </summary>
    private static string ContentFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no GameClient.slnx above " + source);
    }

    /// <summary>
    /// An empty list joins to an empty string, and splitting that would give one empty entry, so it
    /// is mapped to an empty array. The entries themselves must not contain commas.
    /// </summary>
    private string[] Entries() => _vm.DoString("return table.concat(entries, ',')")[0] is string s && s.Length > 0 ? s.Split(',') : [];

    [Fact]
    public void The_relays_reach_Lua_with_the_animator_and_the_state_as_an_attack_plays_out()
    {
        _vm.DoString(Script);
        Host.Step(0.25);
        // The step after the trigger enters Attack, which is 1 second long. Three more steps of
        // 0.25 bring it to 0.75, and the next three carry it past its end and back to Idle.
        _animator.SetTrigger("attack");
        Host.Step(0.25);
        Host.Run(3, 0.25);
        // At 0.75 of the attack nothing has finished yet.
        Assert.Equal(["enter Attack self"], Entries());
        Host.Run(3, 0.25);
        // Finish is relayed on each update from the full length on, and once more after the exit
        // relay, so a script must expect it several times for one attack.
        Assert.Equal(["enter Attack self", "finish Attack", "finish Attack", "exit Attack", "finish Attack"], Entries());
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("Idle"));
        var ids = _vm.DoString("return animatorIds[1], animatorIds[#animatorIds]");
        Assert.Equal([(long)_animator.GetHashCode(), (long)_animator.GetHashCode()], ids);
    }

    [Fact]
    public void Scripts_drive_the_animator_by_name_and_by_hash()
    {
        _vm.Globals["animator"] = _animator;
        var results = _vm.DoString("""
            local A = Host.Engine.Animation.Animator
            animator:SetFloat('multiSpeed1', 0.5)
            animator:SetFloat(A.HashOfName('multiSpeed2'), 0.25)
            animator:SetTrigger('attack')
            return animator:GetFloat('multiSpeed1'), animator:GetFloat(A.HashOfName('multiSpeed2')), animator.LayerCount
            """);
        // Floats come back from Lua as doubles and integers as longs. Both 0.5 and 0.25 are exact
        // in binary, so plain equality holds.
        Assert.Equal([0.5, 0.25, 3L], results);
        Host.Step(0.25);
        Host.Step(0.25);
        var state = _vm.DoString("local info = animator:GetCurrentStateInfo(0) return info:IsName('Attack'), info.Length, info.ShortNameHash");
        Assert.Equal([true, 1.0, (long)Animator.HashOfName("Attack")], state);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// The bound is inclusive: 0.99 gives no call, 1.0 gives one. At 1.7 a single update still
    /// makes a single call.
    /// </summary>
    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.0f, true)]
    [InlineData(1.7f, true)]
    public void AttackFinish_updates_only_once_the_state_has_played_its_length(float normalizedTime, bool expected)
    {
        int calls = 0;
        AnimatorLuaManager.Instance.UpdateFightState = (_, _) => calls++;
        new AttackFinish().OnStateUpdate(_animator, new AnimatorStateInfo(Animator.HashOfName("Attack"), normalizedTime, 1f, 1f), 0);
        Assert.Equal(expected ? 1 : 0, calls);
    }

    /// <summary>
    /// The constructor has left the callbacks null, so these direct calls check that a missing
    /// receiver neither throws nor logs an error.
    /// </summary>
    [Fact]
    public void Entry_and_exit_relays_without_registrations_do_nothing()
    {
        var info = new AnimatorStateInfo(Animator.HashOfName("Attack"), 0f, 1f, 1f);
        new AnimateEnter().OnStateEnter(_animator, info, 0);
        new AnimateExist().OnStateExit(_animator, info, 0);
        new AttackFinish().OnStateExit(_animator, info, 0);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// Clearing both arguments means no receiver and is silent, but a table with a null function
    /// throws once a state is entered, not at registration.
    /// </summary>
    [Fact]
    public void A_registered_table_without_a_function_is_an_error_for_the_caller()
    {
        AnimatorLuaManager.Instance.RegisterEnter(_vm.DoString("return {}")[0] as LuaTableHandle, null);
        Assert.Throws<InvalidOperationException>(() => AnimatorLuaManager.Instance.EnterState(1, 2));
    }

    [Fact]
    public void Entries_are_not_delivered_to_a_disposed_VM()
    {
        _vm.DoString(Script);
        // Dispose runs again on this VM after the test, so LuaVm has to accept a second call.
        _vm.Dispose();
        AnimatorLuaManager.Instance.EnterState(1, Animator.HashOfName("Attack"));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// The layer that is ahead gets multiplier 0 and the other keeps 1: at 0.50 against 0.40, layer
    /// 1 waits. Equal times set both back to 1, even from 0 and 0. A gap of 0.00005 counts as
    /// equal.
    /// </summary>
    [Theory]
    [InlineData(0.50f, 0.40f, 1f, 1f, 0f, 1f)]
    [InlineData(0.40f, 0.50f, 1f, 1f, 1f, 0f)]
    [InlineData(0.40f, 0.40f, 0f, 0f, 1f, 1f)]
    [InlineData(0.40f, 0.40f, 1f, 0f, 1f, 1f)]
    [InlineData(0.40f, 0.40005f, 0f, 0f, 1f, 1f)]
    public void FixedIdelState_pauses_the_idle_layer_ahead_and_resumes_both_in_step(float t1, float t2, float speed1, float speed2, float expected1, float expected2)
    {
        // Speed 0 freezes playback, so the step compares exactly the times given to Play.
        _animator.Speed = 0f;
        _animator.SetFloat("multiSpeed1", speed1);
        _animator.SetFloat("multiSpeed2", speed2);
        _animator.Play("Idle", 1, t1);
        _animator.Play("Idle", 2, t2);
        Host.Step();
        Assert.Equal((expected1, expected2), (_animator.GetFloat("multiSpeed1"), _animator.GetFloat("multiSpeed2")));
    }

    [Fact]
    public void FixedIdelState_on_layer_one_leaves_paused_layers_in_step_alone()
    {
        _animator.Speed = 0f;
        // The step comes before the zeros are written, because the controller's own update would
        // set layers in step back to 1.
        Host.Step();
        _animator.SetFloat("multiSpeed1", 0f);
        _animator.SetFloat("multiSpeed2", 0f);
        // The same state that layer 2 would resume is left alone when the update is for layer 1,
        // so the zeros stay.
        new FixedIdelState().OnStateUpdate(_animator, _animator.GetCurrentStateInfo(1), 1);
        Assert.Equal((0f, 0f), (_animator.GetFloat("multiSpeed1"), _animator.GetFloat("multiSpeed2")));
    }

    [Fact]
    public void Idle_layers_started_apart_come_into_step()
    {
        // Layer 1 starts half a cycle ahead and must wait for layer 2. Six steps of 0.25 give 1.5
        // seconds for that, after which the times agree to 4 decimals and both multipliers are 1
        // again.
        _animator.Play("Idle", 1, 0.5f);
        Host.Run(6, 0.25);
        Assert.Equal(_animator.GetCurrentStateInfo(1).NormalizedTime, _animator.GetCurrentStateInfo(2).NormalizedTime, 4);
        Assert.Equal((1f, 1f), (_animator.GetFloat("multiSpeed1"), _animator.GetFloat("multiSpeed2")));
    }
}
