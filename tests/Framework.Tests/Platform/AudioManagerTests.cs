/*
 * Checks the audio manager's rules for music, loops and one-shots against the engine's audio
 * system, mostly by reading instance handles back. The constructor loads test banks, creates a
 * main camera with a listener, adds the manager and steps once, then clears the log so that tests
 * count just their own messages. Read turns a handle into state, pause flag and position. Time
 * moves in quarter-second frames, and a new instance spends its first frame starting, which the
 * expected positions rely on.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Audio;

namespace Framework.Tests.Platform;

public class AudioManagerTests : FrameworkTest
{
    /// <summary>
    /// Seconds per step. Three steps give 500 ms and not 750, because the first one starts the
    /// sound and the next two advance it by 250 ms each.
    /// </summary>
    private const double Frame = 0.25;
    private readonly AudioManager _manager;

    public AudioManagerTests()
    {
        TestSounds.LoadTestBank();
        // The two paths differ by one character and both name real events, so a refusal of the
        // shorter one can come from its length alone, not from a failed lookup.
        AudioSystem.LoadBank("ui", """
            { "events": [ { "path": "ui/tick", "sound": "half.wav" }, { "path": "ui/tik", "sound": "half.wav" } ] }
            """, TestSounds.Files);
        // The camera must exist before the manager does, so that there is a listener to find.
        MainCamera("Main Camera");
        _manager = new Node("AudioManager").AddComponent<AudioManager>();
        Host.Step(Frame);
        Log.Clear();
    }

    private static Node MainCamera(string name)
    {
        var node = new Node(name) { Tag = Camera.MainCameraTag };
        node.AddComponent<Camera>();
        node.AddComponent<AudioListener>();
        return node;
    }

    /// <summary>
    /// Wraps the handle anew on each call, so the values are those of the moment and not of an
    /// earlier read.
    /// </summary>
    private static (PlaybackState State, bool Paused, int Ms) Read(ulong handle)
    {
        var instance = new EventInstance(handle);
        instance.GetPlaybackState(out var state);
        instance.GetPaused(out bool paused);
        instance.GetTimelinePosition(out int ms);
        return (state, paused, ms);
    }

    [Fact]
    public void Music_plays_replaces_and_obeys_its_switch()
    {
        Assert.Equal((0, 1f), (_manager.GetTimeLinePosition(), _manager.GetMusicVolume()));
        _manager.PlayMusic("test/loop");
        ulong first = _manager.GetMusicEvent();
        Host.Run(3, Frame);
        Assert.Equal(500, _manager.GetTimeLinePosition());

        _manager.SetMusicEnable(false);
        _manager.PlayMusic("test/near"); // switched off: the old music goes on
        Assert.Equal(first, _manager.GetMusicEvent());
        Assert.Equal(PlaybackState.Playing, Read(first).State);

        _manager.SetMusicEnable(true);
        _manager.PlayMusic("test/near");
        // The replaced music is freed inside PlayMusic itself: its handle is invalid before
        // another frame has run.
        Assert.False(new EventInstance(first).IsValid);
        Assert.NotEqual(first, _manager.GetMusicEvent());
        _manager.SetMusicVolume(0.25f);
        Assert.Equal(0.25f, _manager.GetMusicVolume());
        // NaN is ignored and the last valid volume stays.
        _manager.SetMusicVolume(float.NaN);
        Assert.Equal(0.25f, _manager.GetMusicVolume());
    }

    [Fact]
    public void An_unknown_event_is_one_warning_per_path_and_stores_nothing()
    {
        _manager.PlayMusic("test/loop");
        _manager.PlayMusic("music/none");
        _manager.PlayMusic("music/none");
        // Handle 0 means no instance. The loop that was playing is gone as well, since an unknown
        // path still ends the old music.
        Assert.Equal(0UL, _manager.GetMusicEvent());
        Assert.Equal(0UL, _manager.PlayLoopSounds("loops/none", Vector3.Zero));
        Assert.Equal(0UL, _manager.PlayLoopSounds("loops/none", Vector3.Zero));
        // Pausing a path that has no loop returns false and adds no warning of its own.
        Assert.False(_manager.PauseSound("loops/none", true));
        _manager.PlaySoundOnce("shots/none", 1, Vector3.Zero);
        // Each message carries the path in double quotes, so the piece after the first quote is
        // the path. Five failed plays over three paths leave three warnings.
        Assert.Equal(["music/none", "loops/none", "shots/none"],
            Log.OfType(LogType.Warning).Select(w => w.Condition.Split('"')[1]));
        Assert.Equal(0, AudioSystem.LiveInstanceCount); // the replaced music was freed too
    }

    [Fact]
    public void One_shots_need_a_long_enough_path_and_the_effects_switch()
    {
        // Six characters are refused while the seven of "ui/tick" are accepted, which pins the
        // shortest allowed path.
        _manager.PlaySoundOnce("ui/tik", 1, Vector3.Zero);
        Assert.Equal("Wrong Sound Path:ui/tik", Log.OfType(LogType.Warning).Single().Condition);
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
        _manager.PlaySoundOnce("ui/tick", 1, Vector3.Zero);
        Assert.Equal(1, AudioSystem.LiveInstanceCount);
        // Turning effects off blocks new one-shots but leaves the running one alone, so the count
        // stays at 1. Empty and null paths must not throw.
        _manager.SeSFXEnable(false);
        _manager.PlaySoundOnce("ui/tick", 1, Vector3.Zero);
        _manager.PlaySoundOnce("", 1, Vector3.Zero);
        _manager.PlaySoundOnce(null!, 1, Vector3.Zero);
        Assert.Equal(1, AudioSystem.LiveInstanceCount);
        // The one-shot ends within these three frames and its instance is freed without a call
        // from the test.
        Host.Run(3, Frame);
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
    }

    [Fact]
    public void A_loop_played_twice_is_one_instance_moved_and_restarted()
    {
        ulong handle = _manager.PlayLoopSounds("test/near", new Vector3(0, 0, 6));
        Host.Run(3, Frame);
        Assert.Equal(500, Read(handle).Ms);
        // The same path gives the same handle back; the second call moves the loop from straight
        // ahead to the right and restarts it.
        Assert.Equal(handle, _manager.PlayLoopSounds("test/near", new Vector3(6, 0, 0)));
        Host.Step(Frame);
        // The position was 500 before the second call. The step after a restart is again the
        // starting frame, so it reads 0.
        Assert.Equal(0, Read(handle).Ms);
        new EventInstance(handle).GetMix(out float gain, out float pan);
        // At distance 6 the gain is half, and a source directly to the right is panned fully to
        // that side.
        Assert.Equal((0.5f, 1f), (gain, pan));
        Assert.Equal(1, AudioSystem.LiveInstanceCount);

        _manager.PlayMusic("test/loop");
        _manager.PlayLoopSounds("test/far", Vector3.Zero);
        // Changes the sounds but not the music, whose volume still reads 1.
        _manager.SetAllSoundVolume(0.5f);
        Assert.Equal(1f, _manager.GetMusicVolume());
        Assert.True(_manager.StopSound("test/far"));
        // The first stop removed the loop from the manager, so a second one finds nothing and
        // returns false.
        Assert.False(_manager.StopSound("test/far"));
        _manager.StopAndReleaseAll();
        Assert.False(new EventInstance(handle).IsValid);
        Assert.Equal(PlaybackState.Starting, Read(_manager.GetMusicEvent()).State); // the music is not touched
    }

    /// <summary>
    /// The rule is: paused afterwards = pause asked or effects off. With effects off and pause not
    /// asked, the last row, the loop still ends up paused.
    /// </summary>
    public static TheoryData<bool, bool, bool> PauseCases => new()
    {
        // effects on, pause asked, paused afterwards
        { true, true, true },
        { true, false, false },
        { false, true, true },  // effects off: asked to pause, stays paused
        { false, false, true }, // effects off: never un-paused
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void PauseSound_pauses_when_asked_or_when_effects_are_off(bool effects, bool pause, bool paused)
    {
        ulong handle = _manager.PlayLoopSounds("test/loop", Vector3.Zero);
        _manager.SeSFXEnable(effects);
        Assert.True(_manager.PauseSound("test/loop", pause));
        Assert.Equal(paused, Read(handle).Paused);
    }

    /// <summary>
    /// Sets up loops in three states, namely playing, paused by a script and stopped, plus music,
    /// then sends focus changes. A gain may resume what the loss paused, and the switches and
    /// script pauses still override that.
    /// </summary>
    [Fact]
    public void Focus_loss_pauses_what_plays_and_focus_gain_restores_exactly_that()
    {
        ulong playing = _manager.PlayLoopSounds("test/loop", Vector3.Zero);
        ulong scripted = _manager.PlayLoopSounds("test/near", Vector3.Zero);
        ulong stopped = _manager.PlayLoopSounds("test/far", Vector3.Zero);
        // Stopped behind the manager's back through the handle, so the manager still holds an
        // instance that is no longer playing.
        new EventInstance(stopped).Stop(StopMode.Immediate);
        _manager.PauseSound("test/near", true);
        _manager.PlayMusic("test/once");
        Host.Step(Frame);

        Runtime.BroadcastFocus(false);
        Assert.True(Read(playing).Paused);
        Assert.True(Read(_manager.GetMusicEvent()).Paused);
        Assert.False(Read(stopped).Paused);

        // The switch changes while focus is away, so the gain has to consult the current setting
        // and not the one at the time of the loss.
        _manager.SetMusicEnable(false);
        Runtime.BroadcastFocus(true);
        Assert.False(Read(playing).Paused);
        Assert.True(Read(scripted).Paused);              // the scripts paused it: still paused
        Assert.True(Read(_manager.GetMusicEvent()).Paused); // music off: stays paused

        // Music the scripts paused stays paused; effects off keep the loops paused until a later gain with effects on.
        _manager.SetMusicEnable(true);
        _manager.PauseMusic(true);
        _manager.SeSFXEnable(false);
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastFocus(true);
        Assert.True(Read(playing).Paused);
        // The loop is still paused from the loss before. This second loss must not mistake that
        // for a script's pause, or the gain with effects on would leave it silent.
        Runtime.BroadcastFocus(false);
        _manager.SeSFXEnable(true);
        Runtime.BroadcastFocus(true);
        Assert.False(Read(playing).Paused);
        Assert.True(Read(scripted).Paused);
        Assert.True(Read(_manager.GetMusicEvent()).Paused);
        // Once the script lifts its own pause, a full loss and gain leaves the music playing
        // again.
        _manager.PauseMusic(false);
        Runtime.BroadcastFocus(false);
        Runtime.BroadcastFocus(true);
        Assert.False(Read(_manager.GetMusicEvent()).Paused);
    }

    [Fact]
    public void A_second_manager_takes_over_and_only_the_current_one_clears_the_instance()
    {
        Assert.Same(_manager, AudioManager.instance);
        var second = new Node("Second").AddComponent<AudioManager>();
        Assert.Equal("Found more than one Audio Manager in the scene.", Log.OfType(LogType.Error).Single().Condition);
        Assert.Same(second, AudioManager.instance);
        // The first manager is no longer the current one, so destroying it must leave the static
        // instance pointing at the second.
        EngineObject.DestroyImmediate(_manager.Node);
        Assert.Same(second, AudioManager.instance);
        second.PlayMusic("test/loop");
        second.PlayLoopSounds("test/near", Vector3.Zero);
        // Destroying the current manager clears the instance and frees both its music and its
        // loop.
        EngineObject.DestroyImmediate(second.Node);
        Assert.Null(AudioManager.instance);
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
    }

    [Fact]
    public void The_listener_is_found_again_on_the_new_main_camera_and_its_absence_is_one_error()
    {
        var first = _manager.listener;
        Assert.NotNull(first);
        var player = new Node("Player");
        EngineObject.DestroyImmediate(first.Node); // the start scene's camera goes with its scene

        _manager.SetAttenuationObj(player);
        // Called twice without a main camera to prove that the error is logged once and not on
        // each call.
        _manager.SetAttenuationObj(player);
        Assert.Equal("AudioManager: the main camera has no AudioListener; sounds are heard from the world's origin",
            Log.OfType(LogType.Error).Single().Condition);

        var world = MainCamera("World Camera");
        // The call looks for a listener again because the old one was destroyed, then attaches the
        // player to the one it finds.
        _manager.SetAttenuationObj(player);
        Assert.Same(world.GetComponent<AudioListener>(), _manager.listener);
        Assert.Same(player, _manager.listener!.AttenuationObject);
        Assert.Single(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Scripts_play_and_read_sound_through_the_manager_and_the_handles_it_returns()
    {
        using var vm = new Engine.Scripting.LuaVm();
        ScriptBindings.RegisterAll(vm);
        // The variable hum is global on purpose: the second chunk runs separately and could not
        // see a local.
        vm.DoString("""
            local audio = Host.AudioManager.instance
            audio:PlayMusic("test/loop")
            hum = audio:PlayLoopSounds("test/near", Host.System.Numerics.Vector3(6, 0, 0))
            audio:PauseSound("test/near", true)
            """);
        Host.Run(3, Frame);
        // A method's out values reach Lua after its return value, so the underscore skips the
        // result and the second name takes the state or the pause flag.
        vm.DoString("""
            local audio = Host.AudioManager.instance
            local music = Host.Engine.Audio.EventInstance(audio:GetMusicEvent())
            _, state = music:GetPlaybackState()
            _, paused = Host.Engine.Audio.EventInstance(hum):GetPaused()
            position = audio:GetTimeLinePosition()
            output = Host.Engine.Audio.AudioSystem.OutputName
            """);
        // Converted before comparing, so the check does not depend on which type the VM hands
        // back.
        Assert.Equal((long)PlaybackState.Playing, Convert.ToInt64(vm.Globals["state"]));
        Assert.Equal(true, vm.Globals["paused"]);
        Assert.Equal(500L, Convert.ToInt64(vm.Globals["position"]));
        Assert.Equal("silent", vm.Globals["output"]);
        Assert.Empty(Log.OfType(LogType.Error));
    }
}
