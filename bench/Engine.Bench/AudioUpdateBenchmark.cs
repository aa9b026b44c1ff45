/*
 * Times one simulated audio frame two ways, with each benchmark call carrying on from the state
 * the last one left. Setup must run first: it loads the bank with generated sounds, starts the
 * loops, fills the plain voice array and warms both sides up. After that each frame method starts
 * its one-shots and then advances the voices. The two sides keep separate voices but share the
 * listener transform and the cursor through the shot positions.
 */
using System.Buffers.Binary;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// The audio layer's frame with 500 live spatial loops and 50 spatial one-shots started per frame
/// (each 50 ms long, so about 150 are alive at a time), on the silent back end, beside the floor: a
/// plain loop doing the same state advance, roll-off and pan over a struct array with a free list.
/// The ratio is the cost of handles, slots and the back-end calls.
/// </summary>
[MemoryDiagnoser]
public class AudioUpdateBenchmark
{
    public const int Loops = 500;
    public const int ShotsPerFrame = 50;
    private const double FrameSeconds = 1.0 / 60.0;
    private const string Bank = """
        { "events": [
            { "path": "bench/loop", "sound": "loop.wav", "loop": true, "spatial": { "minDistance": 1, "maxDistance": 60 } },
            { "path": "bench/shot", "sound": "shot.wav", "spatial": { "minDistance": 2, "maxDistance": 40, "rolloff": "inverse" } } ] }
        """;

    /// <summary>
    /// A default value has Live false, so slots that were never filled are skipped by the frame
    /// loop.
    /// </summary>
    private struct Voice
    {
        public bool Live;
        public bool Loop;
        public double Position;
        public double Length;
        public Vector3 At;
        public float Gain;
        public float Pan;
    }

    private Vector3[] _shotPositions = null!;
    private int _nextShot;
    private Voice[] _voices = null!;
    /// <summary>
    /// Used as a stack: entries below _freeCount are the indices of slots ready for reuse.
    /// </summary>
    private int[] _free = null!;
    private int _freeCount;
    private Transform _ears = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _ = new HeadlessHost();
        // The lengths given here, 1.0 s and 0.05 s, are repeated as Voice.Length on the plain
        // side; change them together or the two sides carry different loads.
        AudioSystem.LoadBank("bench", Bank, name => Wav(name == "loop.wav" ? 1.0 : 0.05));
        // The fixed seed makes the layout repeat from run to run. Loops, shots and plain voices
        // draw from it in turn, so adding a draw shifts the positions after it.
        var random = new Random(17);
        Vector3 Somewhere() => new((float)random.NextDouble() * 100 - 50, 0, (float)random.NextDouble() * 100 - 50);
        var listener = new Node("ears").AddComponent<AudioListener>();
        _ears = listener.Transform;
        _ears.EulerAngles = new Vector3(0, 30, 0);
        for (int i = 0; i < Loops; i++)
        {
            AudioSystem.CreateInstance("bench/loop", out var loop);
            loop.Set3DPosition(Somewhere());
            loop.Start();
        }
        _shotPositions = Enumerable.Range(0, 1024).Select(_ => Somewhere()).ToArray();

        // A shot lasts three or four updates, depending on rounding, so at most about 200 of the
        // 400 spare slots are in use; PlainLoopFrame pops without checking and relies on that
        // margin.
        _voices = new Voice[Loops + 8 * ShotsPerFrame];
        _free = new int[_voices.Length];
        // Pushed from the top down, so slot 500 is popped first and shots stay packed just after
        // the loops.
        for (int i = _voices.Length - 1; i >= Loops; i--) _free[_freeCount++] = i;
        for (int i = 0; i < Loops; i++) _voices[i] = new Voice { Live = true, Loop = true, Length = 1.0, At = Somewhere() };

        // Reach the steady state: slots and voice sets grown, one-shots ending as fast as they start.
        for (int i = 0; i < 30; i++)
        {
            AudioLayerFrame();
            PlainLoopFrame();
        }
    }

    [Benchmark(Baseline = true, Description = "floor: struct array, same maths")]
    public void PlainLoopFrame()
    {
        for (int s = 0; s < ShotsPerFrame; s++)
        {
            int i = _free[--_freeCount];
            _voices[i] = new Voice { Live = true, Length = 0.05, At = NextShot() };
        }
        Vector3 ears = _ears.Position, right = _ears.Right;
        var voices = _voices;
        for (int i = 0; i < voices.Length; i++)
        {
            // By reference, so the writes below land in the array and not in a copy.
            ref var v = ref voices[i];
            if (!v.Live) continue;
            v.Position += FrameSeconds;
            if (v.Position >= v.Length)
            {
                // The remainder keeps the overshoot: 0.99 + 0.0167 wraps to about 0.0067, not to
                // 0.
                if (v.Loop) v.Position %= v.Length;
                else
                {
                    v.Live = false;
                    _free[_freeCount++] = i;
                    continue;
                }
            }
            // These distances and the roll-off below restate the Bank entries and must follow
            // them.
            float min = v.Loop ? 1 : 2, max = v.Loop ? 60 : 40;
            v.Gain = SpatialMix.Attenuation(Vector3.Distance(ears, v.At), min, max, v.Loop ? Rolloff.Linear : Rolloff.Inverse);
            v.Pan = SpatialMix.Pan(ears, right, v.At);
        }
    }

    [Benchmark(Description = "audio layer: 500 loops + 50 one-shots a frame")]
    public void AudioLayerFrame()
    {
        for (int s = 0; s < ShotsPerFrame; s++) AudioSystem.PlayOneShot("bench/shot", NextShot(), 0.8f);
        AudioSystem.Update(FrameSeconds);
    }

    /// <summary>
    /// The mask wraps the cursor over the 1,024 positions, and still gives 0 to 1023 once the
    /// counter overflows to negative.
    /// </summary>
    private Vector3 NextShot() => _shotPositions[_nextShot++ & 1023];

    private static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        // Two bytes per mono 16-bit sample: 0.05 s gives 400 samples, 800 bytes. The samples stay
        // zero, which is silence.
        int dataSize = (int)(seconds * rate) * 2;
        var bytes = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out the first eight bytes, hence 36 of the 44 header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + dataSize);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), dataSize);
        return bytes;
    }
}
