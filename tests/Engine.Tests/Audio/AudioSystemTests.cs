/*
 * Drives the audio system through event instances on the bank from TestSounds, advancing the
 * engine clock by hand and reading back state, timeline position, mix, handle validity and voice
 * counts. xUnit builds the class anew for each test, so the constructor loads the "test" bank
 * before each one. The usual path is Create, Start, Host.Step, then Read or GetMix: a started
 * instance reports Starting until a step makes it Playing at 0 ms. Expected positions and gains
 * depend on the sound lengths and distance ranges in TestSounds.BankJson, so a change there must
 * be carried over here.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public class AudioSystemTests : EngineTest
{
    /// <summary>
    /// 250 ms divides both test sounds evenly: the 1 s loop wraps after four frames of play and the
    /// 0.5 s sound ends after two. 0.25 is also exact in binary, so positions add up without
    /// rounding. The millisecond values and frame counts below all assume it.
    /// </summary>
    private const double Frame = 0.25;

    public AudioSystemTests() => TestSounds.LoadTestBank();

    private static EventInstance Create(string path)
    {
        Assert.Equal(AudioResult.Ok, AudioSystem.CreateInstance(path, out var instance));
        return instance;
    }

    /// <summary>
    /// Drops the result codes of the three getters, so it tells something only for a valid handle;
    /// the stale-handle test calls GetPlaybackState directly to see its result.
    /// </summary>
    private static (PlaybackState State, int Ms, bool Paused) Read(EventInstance instance)
    {
        instance.GetPlaybackState(out var state);
        instance.GetTimelinePosition(out int ms);
        instance.GetPaused(out bool paused);
        return (state, ms, paused);
    }

    /// <summary>
    /// Pairs a bank's JSON with a fragment of the error it must log. Each row breaks one rule and
    /// otherwise stays well formed, so the fragment shows which check refused it.
    /// </summary>
    public static TheoryData<string, string> BadBanks => new()
    {
        { "{ \"events\": [ ", "bad JSON" },
        { "[]", "\"events\" array" },
        { "{ \"events\": [ { \"path\": \"a/b\" } ] }", "needs a \"path\" and a \"sound\"" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"gone.wav\" } ] }", "\"gone.wav\", which is not there" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"text.wav\" } ] }", "not a WAV" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"one.wav\" }, { \"path\": \"a/b\", \"sound\": \"one.wav\" } ] }", "listed twice" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"one.wav\", \"spatial\": { \"rolloff\": \"cubic\" } } ] }", "unknown rolloff" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"one.wav\", \"spatial\": { \"minDistance\": 5, \"maxDistance\": 2 } } ] }", "minDistance < maxDistance" },
        { "{ \"events\": [ { \"path\": \"a/b\", \"sound\": \"one.wav\", \"loop\": \"yes\" } ] }", "bad event field" },
    };

    [Theory]
    [MemberData(nameof(BadBanks))]
    public void A_bad_bank_is_one_logged_error_and_loads_nothing(string json, string reason)
    {
        // Empties the log first, so that Assert.Single below counts only errors from this load.
        Log.Clear();
        // Three outcomes for a sound name: "text.wav" gives bytes that are no WAV, "one.wav" a
        // real sound, and "gone.wav" null from TestSounds.Files, which the loader must report as
        // not there.
        var bank = AudioSystem.LoadBank("bad", json, name => name == "text.wav" ? "hello"u8.ToArray() : TestSounds.Files(name));
        Assert.Null(bank);
        var error = Assert.Single(Log.OfType(LogType.Error));
        Assert.Contains("cannot load the bank \"bad\"", error.Condition);
        Assert.Contains(reason, error.Condition);
        // The one bank left is "test" from the constructor, so the refused bank was not registered
        // even in part.
        Assert.Single(AudioSystem.Banks);
    }

    [Fact]
    public void A_bank_file_loads_with_the_sounds_beside_it_and_a_missing_one_is_logged()
    {
        var folder = Folder("bank");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "World.bank.json"), TestSounds.BankJson);
        File.WriteAllBytes(Path.Combine(folder, "one.wav"), TestSounds.Wav(1));
        File.WriteAllBytes(Path.Combine(folder, "half.wav"), TestSounds.Wav(0.5));
        var bank = AudioSystem.LoadBankFile(Path.Combine(folder, "World.bank.json"));
        Assert.NotNull(bank);
        // Asks the returned bank itself, because the constructor's bank holds the same event
        // paths. 0.5 s is the length of the half.wav written above.
        Assert.Equal(0.5, bank.Find("test/once")!.LengthSeconds, 6);

        // The message quotes the file name without its folder. Single() on the next line also
        // requires that the successful load above logged no error.
        Assert.Null(AudioSystem.LoadBankFile(Path.Combine(folder, "Missing.bank.json")));
        Assert.Contains("cannot load the bank \"Missing.bank.json\"", Log.OfType(LogType.Error).Single().Condition);
    }

    [Fact]
    public void An_unknown_event_gives_the_zero_handle_and_no_instance()
    {
        // A failed create still sets the out value: a zero handle whose calls return InvalidHandle
        // instead of throwing.
        Assert.Equal(AudioResult.EventNotFound, AudioSystem.CreateInstance("test/none", out var instance));
        Assert.Equal(0UL, instance.Handle);
        Assert.False(instance.IsValid);
        Assert.Equal(AudioResult.InvalidHandle, instance.Start());
        Assert.Equal(AudioResult.EventNotFound, AudioSystem.PlayOneShot("test/none", Vector3.Zero));
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
    }

    [Fact]
    public void A_stale_handle_never_reaches_the_instance_that_reuses_its_slot()
    {
        var first = Create("test/loop");
        Assert.Equal(AudioResult.Ok, first.Release()); // stopped: freed at once
        Assert.False(first.IsValid);

        var second = Create("test/loop");
        // The mask keeps the low 32 bits, which name the slot. They are equal while the whole
        // handles differ, so the difference lies in the high 32 bits, and that is what exposes the
        // old handle.
        Assert.Equal(first.Handle & 0xffffffff, second.Handle & 0xffffffff); // same slot
        Assert.NotEqual(first.Handle, second.Handle);                        // newer generation
        second.Start();
        Host.Step(Frame);

        // Each of these calls, except the repeated Start, would leave a visible mark on the second
        // instance if it got through: stopped, paused, quieter or released.
        foreach (var call in new Func<AudioResult>[]
                 { first.Start, () => first.Stop(StopMode.Immediate), () => first.SetPaused(true), () => first.SetVolume(0.1f), first.Release })
            Assert.Equal(AudioResult.InvalidHandle, call());
        Assert.Equal((PlaybackState.Playing, 0, false), Read(second));
        second.GetVolume(out float volume);
        Assert.Equal(1f, volume);
        Assert.Equal(AudioResult.InvalidHandle, first.GetPlaybackState(out _));
    }

    [Fact]
    public void State_and_position_follow_the_engine_clock_and_pause_holds_the_position()
    {
        var loop = Create("test/loop");
        var once = Create("test/once");
        Assert.Equal((PlaybackState.Stopped, 0, false), Read(loop));
        loop.Start();
        once.Start();
        Assert.Equal(PlaybackState.Starting, Read(loop).State);

        // Each frame is 250 ms; the loop lasts 1 s. Pause after the third frame, resume after the fourth.
        var expected = new (PlaybackState State, int Ms, bool Paused)[]
        {
            (PlaybackState.Playing, 0, false),   // started: plays from the next update
            (PlaybackState.Playing, 250, false),
            (PlaybackState.Playing, 500, true),
            (PlaybackState.Playing, 500, true),  // held while paused
            (PlaybackState.Playing, 750, false),
            (PlaybackState.Playing, 0, false),   // the 1 s loop wraps
            (PlaybackState.Playing, 250, false),
        };
        // The pause is set after the step of frame 2 has already reached 500 ms, so frame 3 is the
        // first one held. Resuming after frame 3 lets frame 4 add its 250 ms and read 750. The
        // loop compares state and position; the pause flag is asserted apart, for frame 2.
        for (int frame = 0; frame < expected.Length; frame++)
        {
            Host.Step(Frame);
            if (frame == 2) loop.SetPaused(true);
            if (frame == 3) loop.SetPaused(false);
            var (state, ms, _) = Read(loop);
            Assert.Equal((expected[frame].State, expected[frame].Ms), (state, ms));
            if (frame == 2) Assert.True(Read(loop).Paused);
        }
        // The half-second one-off ended by itself, two frames after it began playing.
        Assert.Equal(PlaybackState.Stopped, Read(once).State);
    }

    [Fact]
    public void Stop_with_fade_out_passes_through_stopping_and_immediate_stops_now()
    {
        var fading = Create("test/loop");
        var cut = Create("test/loop");
        fading.Start();
        cut.Start();
        Host.Step(Frame);
        // Both instances are Playing at this point, so the stop mode alone makes the difference:
        // the fade needs one more step to reach Stopped, the immediate stop needs none.
        fading.Stop(StopMode.AllowFadeOut);
        cut.Stop(StopMode.Immediate);
        Assert.Equal(PlaybackState.Stopping, Read(fading).State);
        Assert.Equal(PlaybackState.Stopped, Read(cut).State);
        Host.Step(Frame);
        Assert.Equal(PlaybackState.Stopped, Read(fading).State);

        // Pause is not stop: a paused instance keeps its state and resumes where it was.
        var paused = Create("test/loop");
        // Two steps bring it to 250 ms, since the first one only begins play at 0. The four paused
        // frames add nothing, and the step after resuming adds one frame, giving 500.
        paused.Start();
        Host.Run(2, Frame);
        paused.SetPaused(true);
        Host.Run(4, Frame);
        Assert.Equal((PlaybackState.Playing, 250, true), Read(paused));
        paused.SetPaused(false);
        Host.Step(Frame);
        Assert.Equal((PlaybackState.Playing, 500, false), Read(paused));
    }

    [Fact]
    public void A_released_instance_plays_on_until_it_stops_and_frees_its_voice()
    {
        // The cast needs the engine under test to run on the null backend, whose LiveVoices shows
        // whether voices are given back.
        var backend = (NullAudioBackend)AudioSystem.Backend;
        var loop = Create("test/loop");
        loop.Start();
        // Release on an instance that is not stopped only marks it to be freed later: the handle
        // stays valid and the loop keeps its voice. A stopped instance is freed at once, as the
        // stale-handle test shows.
        loop.Release();
        Host.Run(3, Frame);
        Assert.True(loop.IsValid);
        Assert.Equal(1, backend.LiveVoices);
        loop.Stop(StopMode.AllowFadeOut);
        // Leaves time for the fade to finish and for the stopped instance to be freed along with
        // its voice.
        Host.Run(2, Frame);
        Assert.False(loop.IsValid);
        Assert.Equal(0, backend.LiveVoices);
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
    }

    [Fact]
    public void One_shots_play_to_their_end_and_free_themselves()
    {
        var backend = (NullAudioBackend)AudioSystem.Backend;
        // PlayOneShot returns no handle, so the live instance and voice counts are the only view
        // of these sounds. The instances count as live before any step has run.
        for (int i = 0; i < 3; i++) Assert.Equal(AudioResult.Ok, AudioSystem.PlayOneShot("test/once", new Vector3(i, 0, 0), 0.5f));
        Assert.Equal(3, AudioSystem.LiveInstanceCount);
        Host.Run(2, Frame); // starting, then 250 ms
        Assert.Equal(3, backend.LiveVoices);
        Host.Step(Frame);   // 500 ms: the end
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
        Assert.Equal(0, backend.LiveVoices);

        // A refused one-shot must leave no instance behind, since the caller would have no handle
        // to free it with; the final count of 0 checks that.
        Assert.Equal(AudioResult.InvalidParameter, AudioSystem.PlayOneShot("test/once", new Vector3(float.NaN, 0, 0)));
        Assert.Equal(AudioResult.InvalidParameter, AudioSystem.PlayOneShot("test/once", Vector3.Zero, float.PositiveInfinity));
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
    }

    [Fact]
    public void Non_finite_volumes_and_positions_are_refused_and_change_nothing()
    {
        var near = Create("test/near");
        // Six units from a listener at the origin, on a linear 1..11 roll-off: 1 - (6 - 1) / 10 =
        // 0.5. With volume 0.5 the gain is 0.25, and a refused value that stuck would change it.
        near.Set3DPosition(new Vector3(0, 0, 6));
        near.SetVolume(0.5f);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -1f })
            Assert.Equal(AudioResult.InvalidParameter, near.SetVolume(bad));
        foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, float.NegativeInfinity, 0) })
            Assert.Equal(AudioResult.InvalidParameter, near.Set3DPosition(bad));
        // The property has no result code to return, so reading it back is the way to see that NaN
        // was ignored.
        AudioSystem.MasterVolume = float.NaN;
        Assert.Equal(1f, AudioSystem.MasterVolume);
        near.Start();
        new Node("ears").AddComponent<AudioListener>();
        Host.Step(Frame);
        near.GetMix(out float gain, out _);
        Assert.Equal(0.25f, gain, 4); // volume 0.5 at half the roll-off
    }

    /// <summary>
    /// Source positions are offsets from the listener. Linear gain is 1 - (d - 1) / 10 and inverse
    /// gain is 2 / d, both held at 1 inside the minimum distance and 0 from the maximum on. Pan is
    /// the sideways share of the direction: for (3, 3), d = √18 ≈ 4.243, so the gain is about 0.676
    /// and the pan 3 / 4.243 ≈ 0.707.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Placements => new()
    {
        // event, source x, source z, listener yaw, expected gain, expected pan
        { "test/near", 0, 0.5f, 0, 1f, 0f },        // inside the minimum distance
        { "test/near", 0, 6, 0, 0.5f, 0f },         // half-way, straight ahead
        { "test/near", 6, 0, 0, 0.5f, 1f },         // to the right
        { "test/near", -6, 0, 0, 0.5f, -1f },       // to the left
        { "test/near", 3, 3, 0, 1f - (MathF.Sqrt(18) - 1) / 10, MathF.Sqrt(0.5f) }, // 45 degrees right
        { "test/near", 0, 11, 0, 0f, 0f },          // at the maximum: silent
        { "test/near", 0, 40, 0, 0f, 0f },          // beyond it
        { "test/near", 0, 6, 90, 0.5f, -1f },       // listener turned right: what was ahead is on the left
        { "test/near", 0, -6, 0, 0.5f, 0f },        // behind: centred
        { "test/far", 0, 8, 0, 0.25f, 0f },         // inverse: 2 / 8
        { "test/far", 0, 1, 0, 1f, 0f },
        { "test/far", 0, 25, 0, 0f, 0f },
        { "test/loop", 30, 0, 0, 1f, 0f },          // a flat event ignores the listener
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Roll_off_and_pan_follow_the_listener(string path, float x, float z, float yaw, float gain, float pan)
    {
        // Listener and source are both shifted by (10, 2, 10), so a mix worked out from world
        // positions instead of their difference would fail.
        var listener = new Node("Main Camera").AddComponent<AudioListener>();
        listener.Transform.Position = new Vector3(10, 2, 10);
        listener.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var instance = Create(path);
        instance.Set3DPosition(new Vector3(10 + x, 2, 10 + z));
        instance.Start();
        Host.Step(Frame);
        instance.GetMix(out float g, out float p);
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void Distance_is_measured_from_the_attenuation_object_and_the_newest_listener_is_heard()
    {
        var first = new Node("first").AddComponent<AudioListener>();
        var second = new Node("second").AddComponent<AudioListener>();
        // Far enough away to silence the source, so the gain tells which listener is heard: 0 for
        // this one, 0.5 for the first at the origin.
        second.Transform.Position = new Vector3(0, 0, -100);
        var player = new Node("player");
        player.Transform.Position = new Vector3(0, 0, 5);
        var near = Create("test/near");
        near.Set3DPosition(new Vector3(0, 0, 6));
        near.Start();
        Host.Step(Frame);
        near.GetMix(out float gain, out _);
        Assert.Equal(0f, gain); // the second listener, 106 away
        // With the newest listener disabled the first takes over. Its own distance of 6 would give
        // 0.5, so a gain of 1 can only come from the player, 1 unit from the source. Direction
        // still comes from the listener, and straight ahead means pan 0.
        second.Enabled = false;
        first.AttenuationObject = player;
        Host.Step(Frame);
        near.GetMix(out gain, out float pan);
        Assert.Equal(1f, gain); // 1 from the player
        Assert.Equal(0f, pan);
        // The listener's AttenuationObject is not cleared here, so the mix has to notice by itself
        // that the node is destroyed.
        EngineObject.DestroyImmediate(player);
        Host.Step(Frame);
        near.GetMix(out gain, out _);
        Assert.Equal(0.5f, gain, 4); // a destroyed attenuation object: from the listener again
    }

    [Fact]
    public void Unloading_a_bank_stops_and_frees_its_instances()
    {
        var loop = Create("test/loop");
        loop.Start();
        // Unloads by the name given to LoadBank, while an instance is still started: its handle
        // dies at once, without a step, and the event path is no longer found.
        Assert.True(AudioSystem.UnloadBank("test"));
        Assert.False(loop.IsValid);
        Assert.Equal(0, AudioSystem.LiveInstanceCount);
        Assert.Equal(AudioResult.EventNotFound, AudioSystem.CreateInstance("test/loop", out _));
    }

    [Fact]
    public void Steady_frames_of_loops_and_one_shots_allocate_nothing()
    {
        new Node("ears").AddComponent<AudioListener>();
        // Lays the loops on a grid 20 wide and 10 deep, so some are within the 11-unit range and
        // others are silent.
        for (int i = 0; i < 200; i++)
        {
            var loop = Create("test/near");
            loop.Set3DPosition(new Vector3(i % 20, 0, i / 20));
            loop.Start();
        }
        // Whatever this function allocates counts towards the measured total, so keep asserts,
        // string building and capturing lambdas out of it.
        void Play(int frame)
        {
            for (int s = 0; s < 20; s++) AudioSystem.PlayOneShot("test/once", new Vector3(s, 0, frame % 7), 0.5f);
            Host.Step(Frame);
        }
        for (int f = 0; f < 10; f++) Play(f); // slots and voice sets grow to the steady state
        // The counter covers the current thread alone, which is the one calling Host.Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++) Play(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After a step, this frame's 20 shots stand at 0 ms and the previous frame's 20 at 250 ms;
        // those from two frames back have just reached 500 ms and been freed.
        Assert.Equal(200 + 40, AudioSystem.LiveInstanceCount); // one-shots of 0.5 s live two 250 ms frames
    }
}
