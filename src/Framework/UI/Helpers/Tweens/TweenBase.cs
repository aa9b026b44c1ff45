using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Base of the tween components: each animates one property of its node from a source value to a
/// target value, without the tweening package. The base owns the timing; a kind maps a progress in
/// 0..1 through its curve onto its property (<see cref="OnRun"/>) and shows the start of a run
/// (<see cref="OnPlaying"/>).
/// <para>Lifecycle: at creation the tween is over unless <see cref="IsPlayOnActive"/>, and
/// <see cref="OnInit"/> gathers what it animates; each enable plays it from the start when
/// <see cref="IsPlayOnActive"/>. Each frame a running tween first waits out <see cref="Delay"/> (the
/// frame that completes the delay does not move), then moves <see cref="CurDuration"/> in its direction
/// by the scaled or unscaled frame time, shows the progress, and at the end it is heading for turns
/// round (PingPong, for ever), plays again from the source (Loop, the delay waited again) or is over
/// (Once: <see cref="FinishEvent"/>, then <see cref="EngineFinishEvent"/>).</para>
/// <para>A negative or NaN duration counts as 0: the first step after the delay shows the end. A run
/// ends only at the end it is heading for, so a tween started while the game is paused (no frame
/// time) waits at its start instead of finishing there.</para>
/// </summary>
[ScriptFacing]
public abstract class TweenBase : Behaviour
{
    public TweenModeType ModelType = TweenModeType.Once;

    /// <summary>Play whenever the component is enabled; without it the tween stays over until a script plays it.</summary>
    public bool IsPlayOnActive = true;

    /// <summary>Kept for the scripts; no behaviour reads it.</summary>
    public bool OnPlaySetSource = true;

    /// <summary>Seconds one run takes.</summary>
    public float Duration = 2f;

    /// <summary>Seconds waited before a run.</summary>
    public float Delay;

    public bool IgnoreTimeScale;

    /// <summary>Called when a Once run ends; set by <see cref="Play(Action)"/> and <see cref="Reverse(Action)"/>.</summary>
    public Action? FinishEvent;

    /// <summary>Invoked after <see cref="FinishEvent"/>; wired in scene files, listened to by scripts.</summary>
    public EngineEvent EngineFinishEvent = new();

    // The run's state: not saved, not for the scripts (they read Progress).
    internal float CurDuration;
    internal float CurDelay;
    internal bool IsOver;
    internal bool IsPause;
    internal int ReverseVal = 1;
    internal RectTransform? mUIRect;

    private bool _missingRectLogged;

    public bool IsReverse => ReverseVal == -1;

    /// <summary>Where the run stands, 0 at the source and 1 at the target; 1 for a run without length.</summary>
    public float Progress
    {
        get
        {
            float duration = RunLength;
            return duration == 0f ? 1f : Math.Clamp(CurDuration / duration, 0f, 1f);
        }
    }

    /// <summary>The node's UI rectangle, looked up once; null on a node without one.</summary>
    public RectTransform? uiRect => mUIRect ??= Transform as RectTransform;

    /// <summary>The duration with a negative or NaN one taken as 0.</summary>
    private float RunLength => Duration > 0f ? Duration : 0f;

    protected override void Awake()
    {
        IsOver = !IsPlayOnActive;
        OnInit();
    }

    protected override void OnEnable()
    {
        if (IsPlayOnActive) Play(null);
    }

    protected override void Update()
    {
        if (IsOver || IsPause) return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (CurDelay < Delay)
        {
            CurDelay = Math.Clamp(CurDelay + dt, 0f, Delay);
            return;
        }
        float duration = RunLength;
        CurDuration = Math.Clamp(CurDuration + dt * ReverseVal, 0f, duration);
        OnRun(Progress);
        bool atEnd = ReverseVal > 0 ? CurDuration >= duration : CurDuration <= 0f;
        if (!atEnd) return;
        switch (ModelType)
        {
            case TweenModeType.PingPong:
                ReverseVal = -ReverseVal;
                break;
            case TweenModeType.Loop:
                Play(null);
                break;
            default:
                IsOver = true;
                Finish();
                break;
        }
    }

    private void Finish()
    {
        if (FinishEvent is not null)
        {
            try
            {
                FinishEvent();
            }
            catch (Exception e)
            {
                EngineLog.LogError($"{GetType().Name} on \"{Node.Name}\": the finish callback failed: {e.Message}");
            }
        }
        EngineFinishEvent?.Invoke();
    }

    // ---- for the scripts ----

    public void Init() => OnInit();

    public void Play() => Play(null);

    public void Play(Action? eventOnFinish)
    {
        FinishEvent = eventOnFinish;
        ReverseVal = 1;
        IsOver = false;
        IsPause = false;
        CurDelay = 0f;
        CurDuration = 0f;
        OnPlaying();
    }

    public void Reverse() => Reverse(null);

    /// <summary>Runs from the target back to the source; a paused tween stays paused.</summary>
    public void Reverse(Action? eventOnFinish)
    {
        FinishEvent = eventOnFinish;
        ReverseVal = -1;
        IsOver = false;
        CurDelay = 0f;
        CurDuration = RunLength;
        OnPlaying();
    }

    /// <summary>Back to the start of the run in its direction; nothing is shown.</summary>
    public void Reset()
    {
        CurDelay = 0f;
        CurDuration = ReverseVal == -1 ? RunLength : 0f;
    }

    /// <summary>Shows <paramref name="progress"/> and holds there, paused at the start of a forward run.</summary>
    public void SetProgressValue(float progress)
    {
        IsOver = false;
        CurDuration = 0f;
        CurDelay = 0f;
        ReverseVal = 1;
        IsPause = true;
        OnPlaying();
        OnRun(progress);
    }

    /// <summary>Carries on towards the target from where the run stands.</summary>
    public void TweenToTarget()
    {
        ReverseVal = 1;
        IsOver = false;
    }

    /// <summary>Carries on towards the source from where the run stands.</summary>
    public void TweenToSource()
    {
        ReverseVal = -1;
        IsOver = false;
    }

    public void Stop()
    {
        IsOver = true;
        OnStop();
    }

    public void Pause() => IsPause = true;

    public void Continue() => IsPause = false;

    public void SetToSource()
    {
        CurDuration = 0f;
        OnRun(0f);
    }

    public void SetToTarget()
    {
        CurDuration = RunLength;
        OnRun(1f);
    }

    public void SetToProgress(float progress)
    {
        CurDuration = RunLength * progress;
        OnRun(progress);
    }

    // ---- for the kinds ----

    /// <summary>Gathers the objects to animate: at creation and on <see cref="Init"/>.</summary>
    protected virtual void OnInit() { }

    protected virtual void OnStop() { }

    /// <summary>Shows the value at <paramref name="progress"/> (0 source, 1 target) through the kind's curve.</summary>
    protected virtual void OnRun(float progress) { }

    /// <summary>Shows the start of a run: the target when running back, else the source.</summary>
    protected virtual void OnPlaying() { }

    /// <summary>The UI rectangle for the UI kinds; null (logged once) on a node without one.</summary>
    protected RectTransform? RequireRect()
    {
        var rect = uiRect;
        if (rect is null && !_missingRectLogged)
        {
            _missingRectLogged = true;
            EngineLog.LogError($"{GetType().Name} on \"{Node.Name}\" needs a UI node (a rectangle transform); it does nothing");
        }
        return rect;
    }
}
