using System.Numerics;

namespace Engine.Input.Internal;

/// <summary>
/// Turns each frame's list of raw fingers into touches with phases: a new id begins, a known id moves
/// or stays, a vanished id ends, and an ended or canceled touch is reported for one frame only.
/// With multi-touch off only the first finger is followed; fingers that land while it is down are
/// ignored until they lift. When the producer of the raw list changes (another source, mouse
/// emulation switched), the fingers of the old one are canceled, as their ids mean nothing to the new one.
/// </summary>
internal sealed class TouchTracker
{
    /// <summary>A tap is a touch shorter than this that stays within the tap slop.</summary>
    public const double MaxTapSeconds = 0.3;

    /// <summary>The longest pause between taps that still counts them as one multi-tap.</summary>
    public const double MultiTapSeconds = 0.3;

    /// <summary>How far a tap may wander, and a following tap may land from it, in inches.</summary>
    public const float TapSlopInches = 0.25f;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 StartPosition;
        public double BeganAt;
        public int TapCount;
        public TouchPhase Phase;

        public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    private readonly List<Finger> _fingers = new();
    private readonly HashSet<int> _ignored = new();
    private readonly HashSet<int> _present = new();
    private bool _multiTouchWasEnabled = true;
    private bool _hasLastTap;
    private Vector2 _lastTapPosition;
    private double _lastTapAt;
    private int _lastTapCount;

    public void Update(IReadOnlyList<RawTouch> raw, bool producerChanged, bool multiTouch, double now,
        float deltaSeconds, float tapSlopPixels, List<Touch> output)
    {
        output.Clear();
        _fingers.RemoveAll(static f => !f.IsDown);

        bool cancelExtras = !multiTouch && _multiTouchWasEnabled;
        _multiTouchWasEnabled = multiTouch;

        if (producerChanged)
        {
            _ignored.Clear();
            _hasLastTap = false;
            if (_fingers.Count > 0)
            {
                // The new producer's fingers begin next frame, so no id is ended and begun at once.
                foreach (var f in _fingers) Report(f, TouchPhase.Canceled, Vector2.Zero, deltaSeconds, output);
                return;
            }
        }

        _present.Clear();
        foreach (var r in raw) _present.Add(r.Id);
        _ignored.IntersectWith(_present);

        bool keptOne = false;
        foreach (var f in _fingers)
        {
            int i = IndexOf(raw, f.Id);
            if ((cancelExtras && keptOne) || (i >= 0 && raw[i].Canceled))
            {
                _ignored.Add(f.Id);
                Report(f, TouchPhase.Canceled, Vector2.Zero, deltaSeconds, output);
                continue;
            }
            keptOne = true;
            if (i < 0)
            {
                Report(f, TouchPhase.Ended, Vector2.Zero, deltaSeconds, output);
                RememberTap(f, now, tapSlopPixels);
                continue;
            }
            Vector2 delta = raw[i].Position - f.Position;
            f.Position = raw[i].Position;
            Report(f, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, delta, deltaSeconds, output);
        }

        foreach (var r in raw)
        {
            if (r.Canceled || _ignored.Contains(r.Id) || IndexOf(_fingers, r.Id) >= 0) continue;
            if (!multiTouch && _fingers.Count > 0)
            {
                // A finger landing beside the followed one is ignored for its life; one landing as the
                // followed one lifts simply waits a frame, so at most one touch is ever reported.
                if (AnyDown()) _ignored.Add(r.Id);
                continue;
            }
            var f = new Finger
            {
                Id = r.Id,
                Position = r.Position,
                StartPosition = r.Position,
                BeganAt = now,
                TapCount = NextTapCount(r.Position, now, tapSlopPixels),
            };
            _fingers.Add(f);
            Report(f, TouchPhase.Began, Vector2.Zero, 0f, output);
        }
    }

    public void Reset()
    {
        _fingers.Clear();
        _ignored.Clear();
        _multiTouchWasEnabled = true;
        _hasLastTap = false;
    }

    private static void Report(Finger f, TouchPhase phase, Vector2 delta, float deltaSeconds, List<Touch> output)
    {
        f.Phase = phase;
        output.Add(new Touch(f.Id, f.Position, delta, deltaSeconds, phase, f.TapCount));
    }

    private int NextTapCount(Vector2 position, double now, float slop)
    {
        bool follows = _hasLastTap && now - _lastTapAt <= MultiTapSeconds
            && Vector2.Distance(position, _lastTapPosition) <= slop;
        return follows ? _lastTapCount + 1 : 1;
    }

    private void RememberTap(Finger f, double now, float slop)
    {
        _hasLastTap = now - f.BeganAt <= MaxTapSeconds && Vector2.Distance(f.Position, f.StartPosition) <= slop;
        _lastTapPosition = f.Position;
        _lastTapAt = now;
        _lastTapCount = f.TapCount;
    }

    private bool AnyDown()
    {
        foreach (var f in _fingers)
            if (f.IsDown) return true;
        return false;
    }

    private static int IndexOf(IReadOnlyList<RawTouch> raw, int id)
    {
        for (int i = 0; i < raw.Count; i++)
            if (raw[i].Id == id) return i;
        return -1;
    }

    private static int IndexOf(List<Finger> fingers, int id)
    {
        for (int i = 0; i < fingers.Count; i++)
            if (fingers[i].Id == id) return i;
        return -1;
    }
}
