namespace Engine.Packages.Tweens;

/// <summary>
/// A tween of one value read through a getter and written through a setter. The start value is
/// read when the tween starts; the end value is absolute, or an offset from the start with
/// <see cref="IsRelative"/>.
/// </summary>
public abstract class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endSetting;
    private bool _relative;

    private protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration, object? target)
        : base(target, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        EndValue = end;
    }

    /// <summary>The value the tween starts from; meaningful once the tween has started.</summary>
    public T StartValue { get; private set; } = default!;

    /// <summary>The value the tween ends at (for a relative tween, once it has started).</summary>
    public T EndValue { get; private set; }

    /// <summary>The end value given is an offset from the start value rather than a value of its own.</summary>
    public bool IsRelative
    {
        get => _relative;
        set
        {
            _relative = value;
            if (StartCaptured) EndValue = ResolveEnd();
        }
    }

    /// <summary>
    /// Aims the tween at a new end value and plays its run again from the beginning (loops counted
    /// anew; a delay already over is not waited again). A <paramref name="newDuration"/> of 0 or more replaces the
    /// duration; a negative one keeps it. With <paramref name="snapStartValue"/> the start value
    /// becomes the value as it stands now, so the tween carries on smoothly from where it is; without,
    /// the run starts from the old start value again. No effect on a killed tween.
    /// </summary>
    public void ChangeEndValue(T newEnd, float newDuration = -1f, bool snapStartValue = false)
    {
        if (IsKilled) return;
        _endSetting = newEnd;
        if (snapStartValue)
        {
            StartValue = _getter();
            StartCaptured = true;
        }
        if (StartCaptured) EndValue = ResolveEnd();
        RestartRun(newDuration);
    }

    /// <summary>
    /// Turns the tween around: the value jumps to <paramref name="start"/> now (an offset from the
    /// current value for a relative tween) and the tween ends at the value as it stood before the jump.
    /// </summary>
    public void ArriveFrom(T start)
    {
        if (IsKilled) return;
        T current = _getter();
        StartValue = _relative ? Add(current, start) : start;
        _endSetting = EndValue = current;
        _relative = false;
        StartCaptured = true;
        _setter(StartValue);
    }

    private protected sealed override void CaptureStart()
    {
        StartValue = _getter();
        EndValue = ResolveEnd();
    }

    private protected sealed override void Apply(float factor, int incrementalLoops)
    {
        T from = StartValue, to = EndValue;
        if (incrementalLoops != 0)
        {
            T shift = Scale(Difference(to, from), incrementalLoops);
            from = Add(from, shift);
            to = Add(to, shift);
        }
        _setter(Interpolate(from, to, factor));
    }

    private T ResolveEnd() => _relative ? Add(StartValue, _endSetting) : _endSetting;

    // ---- the arithmetic of T ----

    /// <summary>The value at <paramref name="factor"/> from <paramref name="a"/> to <paramref name="b"/>, not clamped, so overshooting eases overshoot.</summary>
    private protected abstract T Interpolate(T a, T b, float factor);

    /// <summary><paramref name="value"/> moved on by <paramref name="offset"/>.</summary>
    private protected abstract T Add(T value, T offset);

    /// <summary>The offset that moves <paramref name="from"/> on to <paramref name="to"/>.</summary>
    private protected abstract T Difference(T to, T from);

    /// <summary>An offset applied <paramref name="times"/> times over.</summary>
    private protected abstract T Scale(T offset, int times);
}
