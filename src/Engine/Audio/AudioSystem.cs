using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The audio layer: loaded banks, event instances in slots addressed by generation-checked handles,
/// one-shots, and a once-a-frame update on the engine's unscaled clock that advances every instance's
/// state and position and mixes spatial ones from the current <see cref="AudioListener"/>. The layer
/// keeps all timing itself, so the silent back end runs exactly like a real one. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class AudioSystem
{
    private struct Slot
    {
        public uint Generation;
        public bool InUse;
        public AudioEventDescription Description;
        public PlaybackState State;
        public bool Paused;
        public bool Released;
        public double Position;
        public float Volume;
        public Vector3 Position3D;
        public int Voice;
        public float Gain;
        public float Pan;
        public bool MixPending;
        // The description's numbers, copied so the frame's walk stays inside the slot array.
        public double Length;
        public bool Loop;
        public bool Spatial;
        public float EventVolume;
        public float MinDistance;
        public float MaxDistance;
        public Rolloff Rolloff;
    }

    private static Slot[] s_slots = new Slot[64];
    private static int[] s_free = new int[64];
    private static int s_freeCount;
    private static int s_used;
    private static int s_live;
    private static readonly List<AudioBank> s_banks = new();
    private static IAudioBackend s_backend = new NullAudioBackend();
    private static float s_masterVolume = 1f;

    public static IAudioBackend Backend => s_backend;

    /// <summary>What the player hears through ("silent" when nothing is played).</summary>
    public static string OutputName => s_backend.OutputName;

    public static int LiveInstanceCount => s_live;

    public static IReadOnlyList<AudioBank> Banks => s_banks;

    /// <summary>Multiplies every instance's gain; a non-finite or negative value is refused.</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            if (float.IsFinite(value) && value >= 0) s_masterVolume = value;
            else EngineLog.LogWarning($"Audio: master volume {value} refused");
        }
    }

    /// <summary>Plays through <paramref name="backend"/> from now on; every instance is freed first and the old back end disposed.</summary>
    public static void Install(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        FreeAll();
        if (!ReferenceEquals(s_backend, backend)) s_backend.Dispose();
        s_backend = backend;
    }

    // ---- banks ----

    /// <summary>Loads a bank (replacing one of the same name); null and a logged error when it cannot be read.</summary>
    public static AudioBank? LoadBank(string name, string json, Func<string, byte[]?> readSound)
    {
        var bank = AudioBank.Parse(name, json, readSound, out var error);
        if (bank is null)
        {
            EngineLog.LogError($"Audio: cannot load the bank \"{name}\": {error}");
            return null;
        }
        UnloadBank(name);
        foreach (var description in bank.Events)
            if (FindEvent(description.Path) is not null)
                EngineLog.LogWarning($"Audio: the event \"{description.Path}\" of bank \"{name}\" is already loaded from another bank; the first one plays");
        s_banks.Add(bank);
        return bank;
    }

    /// <summary>What scripts call as <c>LoadBankFile</c>: the same load, for banks inside the game's folders only.</summary>
    [Engine.Scripting.ScriptName(nameof(LoadBankFile))]
    public static AudioBank? LoadGameBankFile(string path) =>
        GameFolders.Allows(path, "AudioSystem.LoadBankFile") ? LoadBankFile(path) : null;

    /// <summary>A bank file and the sound files beside it.</summary>
    [Engine.Scripting.ScriptHidden]
    public static AudioBank? LoadBankFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Audio: cannot load the bank \"{name}\": {e.Message}");
            return null;
        }
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return LoadBank(name, text, sound =>
        {
            var file = Path.Combine(folder, sound);
            try
            {
                return File.Exists(file) ? File.ReadAllBytes(file) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        });
    }

    /// <summary>A bank asset of <paramref name="bundle"/> and the sound assets beside it in the same bundle.</summary>
    public static AudioBank? LoadBankFromBundle(AssetBundle bundle, string bankAssetPath)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (bundle.LoadAsset(bankAssetPath) is not TextAsset text)
        {
            EngineLog.LogError($"Audio: cannot load the bank \"{bankAssetPath}\": the bundle has no text asset of that name");
            return null;
        }
        int slash = bankAssetPath.LastIndexOf('/');
        string folder = slash >= 0 ? bankAssetPath[..(slash + 1)] : "";
        return LoadBank(bankAssetPath, text.Text, sound => (bundle.LoadAsset(folder + sound) as BinaryAsset)?.Bytes);
    }

    /// <summary>Unloads the bank; instances of its events stop at once and are freed.</summary>
    public static bool UnloadBank(string name)
    {
        int index = s_banks.FindIndex(b => b.Name == name);
        if (index < 0) return false;
        var bank = s_banks[index];
        s_banks.RemoveAt(index);
        for (int i = 0; i < s_used; i++)
            if (s_slots[i].InUse && bank.Find(s_slots[i].Description.Path) == s_slots[i].Description) Free(i);
        return true;
    }

    public static AudioEventDescription? FindEvent(string path)
    {
        if (path is null) return null;
        foreach (var bank in s_banks)
            if (bank.Find(path) is { } description) return description;
        return null;
    }

    // ---- instances ----

    /// <summary>A new, stopped instance of the event; <see cref="AudioResult.EventNotFound"/> and the 0 handle when no bank has it.</summary>
    public static AudioResult CreateInstance(string path, out EventInstance instance)
    {
        instance = default;
        var description = FindEvent(path);
        if (description is null) return AudioResult.EventNotFound;
        int index = s_freeCount > 0 ? s_free[--s_freeCount] : NewSlot();
        ref var slot = ref s_slots[index];
        slot.InUse = true;
        slot.Description = description;
        slot.State = PlaybackState.Stopped;
        slot.Paused = false;
        slot.Released = false;
        slot.Position = 0;
        slot.Volume = 1f;
        slot.Position3D = Vector3.Zero;
        slot.Gain = 0f;
        slot.Pan = 0f;
        slot.MixPending = true;
        slot.Length = description.LengthSeconds;
        slot.Loop = description.Loop;
        slot.Spatial = description.Spatial;
        slot.EventVolume = description.Volume;
        slot.MinDistance = description.MinDistance;
        slot.MaxDistance = description.MaxDistance;
        slot.Rolloff = description.Rolloff;
        slot.Voice = s_backend.CreateVoice(description.Sound, description.Loop);
        s_live++;
        instance = new EventInstance(((ulong)slot.Generation << 32) | (uint)(index + 1));
        return AudioResult.Ok;
    }

    /// <summary>Plays the event once at <paramref name="position"/>; the instance frees itself when it ends.</summary>
    public static AudioResult PlayOneShot(string path, Vector3 position, float volume = 1f)
    {
        if (!IsFinite(position) || !float.IsFinite(volume) || volume < 0) return AudioResult.InvalidParameter;
        var result = CreateInstance(path, out var instance);
        if (result != AudioResult.Ok) return result;
        // A fresh instance: set up its slot at once instead of looking the handle up for every call.
        int index = (int)(instance.Handle & 0xffffffffUL) - 1;
        s_slots[index].Volume = volume;
        s_slots[index].Position3D = position;
        s_slots[index].Released = true;
        Start(instance.Handle);
        return AudioResult.Ok;
    }

    private static int NewSlot()
    {
        if (s_used == s_slots.Length)
        {
            Array.Resize(ref s_slots, s_slots.Length * 2);
            Array.Resize(ref s_free, s_slots.Length);
        }
        s_slots[s_used].Generation = 1;
        return s_used++;
    }

    /// <summary>The slot index of a live handle, or -1.</summary>
    private static int Find(ulong handle)
    {
        long index = (long)(handle & 0xffffffffUL) - 1;
        if (index < 0 || index >= s_used) return -1;
        ref var slot = ref s_slots[index];
        return slot.InUse && slot.Generation == (uint)(handle >> 32) ? (int)index : -1;
    }

    internal static bool IsValid(ulong handle) => Find(handle) >= 0;

    internal static AudioResult Start(ulong handle)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        ref var slot = ref s_slots[i];
        slot.State = PlaybackState.Starting;
        slot.Position = 0;
        slot.MixPending = true;
        if (slot.Voice >= 0)
        {
            s_backend.Play(slot.Voice);
            if (slot.Paused) s_backend.SetPaused(slot.Voice, true);
        }
        return AudioResult.Ok;
    }

    internal static AudioResult Stop(ulong handle, StopMode mode)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        ref var slot = ref s_slots[i];
        if (slot.State == PlaybackState.Stopped) return AudioResult.Ok;
        if (mode == StopMode.AllowFadeOut) slot.State = PlaybackState.Stopping;
        else StopNow(i);
        return AudioResult.Ok;
    }

    internal static AudioResult Release(ulong handle)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        s_slots[i].Released = true;
        if (s_slots[i].State == PlaybackState.Stopped) Free(i);
        return AudioResult.Ok;
    }

    internal static AudioResult SetPaused(ulong handle, bool paused)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        ref var slot = ref s_slots[i];
        if (slot.Paused == paused) return AudioResult.Ok;
        slot.Paused = paused;
        if (slot.Voice >= 0 && slot.State != PlaybackState.Stopped) s_backend.SetPaused(slot.Voice, paused);
        return AudioResult.Ok;
    }

    internal static AudioResult GetPaused(ulong handle, out bool paused)
    {
        int i = Find(handle);
        paused = i >= 0 && s_slots[i].Paused;
        return i < 0 ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    internal static AudioResult GetPlaybackState(ulong handle, out PlaybackState state)
    {
        int i = Find(handle);
        state = i >= 0 ? s_slots[i].State : PlaybackState.Stopped;
        return i < 0 ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    internal static AudioResult GetTimelinePosition(ulong handle, out int milliseconds)
    {
        int i = Find(handle);
        milliseconds = i >= 0 ? (int)(s_slots[i].Position * 1000.0) : 0;
        return i < 0 ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    internal static AudioResult SetVolume(ulong handle, float volume)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        if (!float.IsFinite(volume) || volume < 0) return AudioResult.InvalidParameter;
        s_slots[i].Volume = volume;
        return AudioResult.Ok;
    }

    internal static AudioResult GetVolume(ulong handle, out float volume)
    {
        int i = Find(handle);
        volume = i >= 0 ? s_slots[i].Volume : 0f;
        return i < 0 ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    internal static AudioResult Set3DPosition(ulong handle, Vector3 position)
    {
        int i = Find(handle);
        if (i < 0) return AudioResult.InvalidHandle;
        if (!IsFinite(position)) return AudioResult.InvalidParameter;
        s_slots[i].Position3D = position;
        return AudioResult.Ok;
    }

    internal static AudioResult GetMix(ulong handle, out float gain, out float pan)
    {
        int i = Find(handle);
        gain = i >= 0 ? s_slots[i].Gain : 0f;
        pan = i >= 0 ? s_slots[i].Pan : 0f;
        return i < 0 ? AudioResult.InvalidHandle : AudioResult.Ok;
    }

    // ---- the frame ----

    /// <summary>Advances every instance by <paramref name="deltaSeconds"/> and mixes it; the engine calls it once a frame after the late updates.</summary>
    internal static void Update(double deltaSeconds)
    {
        if (deltaSeconds < 0 || !double.IsFinite(deltaSeconds)) deltaSeconds = 0;
        var listener = AudioListener.Current;
        Vector3 ears = Vector3.Zero, right = Vector3.UnitX, measureFrom = Vector3.Zero;
        if (listener is not null && listener.IsAlive)
        {
            ears = listener.Transform.Position;
            right = listener.Transform.Right;
            var attenuation = listener.AttenuationObject;
            measureFrom = attenuation is not null && attenuation.IsAlive ? attenuation.Transform.Position : ears;
        }
        // Nothing in the walk grows the slot array, so it and its length are read once.
        var slots = s_slots;
        int used = Math.Min(s_used, slots.Length);
        for (int i = 0; i < used; i++)
        {
            ref var slot = ref slots[i];
            if (!slot.InUse) continue;
            Advance(i, ref slot, deltaSeconds);
            if (!slot.InUse) continue;
            Mix(ref slot, ears, right, measureFrom);
        }
        s_backend.Update();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Advance(int index, ref Slot slot, double deltaSeconds)
    {
        switch (slot.State)
        {
            case PlaybackState.Starting:
                slot.State = PlaybackState.Playing;
                break;
            case PlaybackState.Stopping:
                StopNow(index);
                break;
            case PlaybackState.Playing when !slot.Paused:
                slot.Position += deltaSeconds;
                if (slot.Position < slot.Length) break;
                if (slot.Loop && slot.Length > 0) slot.Position %= slot.Length;
                else StopNow(index);
                break;
        }
        if (slot.State == PlaybackState.Stopped && slot.Released) Free(index);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Mix(ref Slot slot, Vector3 ears, Vector3 right, Vector3 measureFrom)
    {
        float gain = slot.Volume * slot.EventVolume * s_masterVolume;
        float pan = 0f;
        if (slot.Spatial)
        {
            gain *= SpatialMix.Attenuation(Vector3.Distance(measureFrom, slot.Position3D), slot.MinDistance, slot.MaxDistance, slot.Rolloff);
            pan = SpatialMix.Pan(ears, right, slot.Position3D);
        }
        // Only changes reach the back end: a still sound in a still world costs no device call.
        bool changed = gain != slot.Gain || pan != slot.Pan || slot.MixPending;
        slot.Gain = gain;
        slot.Pan = pan;
        if (!changed || slot.Voice < 0 || slot.State == PlaybackState.Stopped) return;
        s_backend.SetMix(slot.Voice, gain, pan);
        slot.MixPending = false;
    }

    private static void StopNow(int index)
    {
        ref var slot = ref s_slots[index];
        slot.State = PlaybackState.Stopped;
        if (slot.Voice >= 0) s_backend.Stop(slot.Voice);
    }

    private static void Free(int index)
    {
        ref var slot = ref s_slots[index];
        if (slot.Voice >= 0) s_backend.DestroyVoice(slot.Voice);
        slot.InUse = false;
        slot.Description = null!;
        slot.Voice = -1;
        slot.Generation = slot.Generation == uint.MaxValue ? 1 : slot.Generation + 1;
        s_free[s_freeCount++] = index;
        s_live--;
    }

    private static void FreeAll()
    {
        for (int i = 0; i < s_used; i++)
            if (s_slots[i].InUse) Free(i);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>No banks, no instances, the silent back end: a clean audio layer for the next test.</summary>
    internal static void Reset()
    {
        FreeAll();
        s_banks.Clear();
        s_backend.Dispose();
        s_backend = new NullAudioBackend();
        s_masterVolume = 1f;
        AudioListener.Reset();
    }
}
