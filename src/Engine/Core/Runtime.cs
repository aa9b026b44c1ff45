namespace Engine.Core;

/// <summary>
/// The engine's frame loop and lifecycle bookkeeping. One frame runs, in order: input (the source is
/// read once, so input state holds still for the whole frame); messages from the Java side; fixed steps
/// (fixed updates, then the fixed-step hooks such as physics, then routines waiting for a fixed step);
/// start; update; routines; scene-load completion; late update; audio; render; end-of-frame routines;
/// deferred destruction. Hosts call <see cref="RunFrame"/>; tests reset everything with <see cref="Reset"/>.
/// </summary>
public static class Runtime
{
    private static readonly CallbackList s_update = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    private static readonly CallbackList s_late = new(b => b.LateSlot, (b, s) => b.LateSlot = s);
    private static readonly CallbackList s_fixed = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<Behaviour> s_startBatch = new();
    private static readonly List<EngineObject> s_pendingDestroy = new();
    private static readonly HashSet<EngineObject> s_queuedForDestroy = new();
    private static readonly List<EngineObject> s_destroyBatch = new();
    private static readonly HashSet<Behaviour> s_awake = new();
    private static readonly List<Behaviour> s_broadcast = new();
    private static double s_fixedAccumulator;

    /// <summary>The most fixed steps one frame may run; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Runs after the fixed updates of each fixed step (physics, triggers).</summary>
    public static event Action? FixedStepHooks;

    /// <summary>Runs after the behaviours' updates, before routines (tweens advance here).</summary>
    public static event Action? UpdatePhase;

    /// <summary>Runs in the render phase (cameras by depth, then canvases).</summary>
    public static event Action? RenderPhase;

    /// <summary>Runs after end-of-frame routines, before deferred destruction.</summary>
    public static event Action? FrameEnded;

    public static bool IsQuitting { get; private set; }

    /// <summary>Raised once when <see cref="Application.Quit"/> is asked for, after the behaviours' quit callbacks.</summary>
    public static event Action? Quitting;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of wall-clock time.</summary>
    public static void RunFrame(double realDeltaSeconds)
    {
        Time.BeginFrame(realDeltaSeconds);

        Engine.Input.Input.BeginFrame();
        Engine.Device.JavaBridge.JavaMessages.DeliverPending();

        RunFixedSteps();

        Time.InFixedStep = false;
        RunStarts();
        s_update.Run<UpdateCallback>();
        Safe(UpdatePhase);
        RoutineScheduler.RunFrameRoutines();
        Scenes.CompletePendingLoads();
        s_late.Run<LateUpdateCallback>();
        Engine.Audio.AudioSystem.Update(Time.UnscaledDeltaTime);
        Safe(RenderPhase);
        RoutineScheduler.RunEndOfFrame();
        Safe(FrameEnded);
        RunDeferredDestroy();
        KeyValueSettings.SaveIfChanged();
    }

    private static void RunFixedSteps()
    {
        s_fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        double step = Time.FixedDeltaTime;
        while (s_fixedAccumulator >= step - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            s_fixedAccumulator -= step;
            steps++;
            Time.BeginFixedStep();
            RunStarts();
            s_fixed.Run<FixedUpdateCallback>();
            Safe(FixedStepHooks);
            RoutineScheduler.RunFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && s_fixedAccumulator >= step) s_fixedAccumulator %= step;
        Time.InFixedStep = false;
    }

    private static void RunStarts()
    {
        while (s_pendingStart.Count > 0)
        {
            s_startBatch.AddRange(s_pendingStart);
            s_pendingStart.Clear();
            foreach (var b in s_startBatch)
            {
                if (b.Started || !b.Live) continue;
                b.Started = true;
                Invoke(b, static x => x.Start());
                // Only started behaviours are in the frame lists, so their passes test nothing per call.
                if (b.Live && !b.IsDestroyed) JoinFrameLists(b);
            }
            s_startBatch.Clear();
        }
    }

    private static void RunDeferredDestroy()
    {
        while (s_pendingDestroy.Count > 0)
        {
            s_destroyBatch.AddRange(s_pendingDestroy);
            s_pendingDestroy.Clear();
            s_queuedForDestroy.Clear();
            foreach (var o in s_destroyBatch)
                if (!o.IsDestroyed) o.DestroyNow();
            s_destroyBatch.Clear();
        }
    }

    internal static void QueueDestroy(EngineObject obj)
    {
        // The set keeps a frame that destroys thousands of objects from searching the list each time.
        if (s_queuedForDestroy.Add(obj)) s_pendingDestroy.Add(obj);
    }

    // ---- lifecycle steps ----

    /// <summary>Awake (once) and enable for each behaviour of a node that just became active in the hierarchy.</summary>
    internal static void ActivateBehaviours(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!node.ActiveInHierarchy) return; // an Awake may deactivate its own node
            if (comps[i] is Behaviour b) ActivateBehaviour(b);
        }
    }

    internal static void ActivateBehaviour(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            s_awake.Add(b);
            Invoke(b, static x => x.Awake());
            if (b.IsDestroyed || !b.Node.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    internal static void DeactivateBehaviours(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            b.StopAllRoutines();
            if (b.Live) Disable(b);
        }
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Node.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.Awoken) ActivateBehaviour(b);
            else if (!b.Live) Enable(b);
        }
        else if (b.Live) Disable(b);
    }

    private static void Enable(Behaviour b)
    {
        b.Live = true;
        Invoke(b, static x => x.OnEnable());
        if (!b.Live || b.IsDestroyed) return; // disabled itself in OnEnable
        if (b.Started) JoinFrameLists(b);
        else s_pendingStart.Add(b);
    }

    private static void JoinFrameLists(Behaviour b)
    {
        if (b.Callbacks.Update) s_update.Add(b);
        if (b.Callbacks.LateUpdate) s_late.Add(b);
        if (b.Callbacks.FixedUpdate) s_fixed.Add(b);
    }

    private static void Disable(Behaviour b)
    {
        b.Live = false;
        s_update.Remove(b);
        s_late.Remove(b);
        s_fixed.Remove(b);
        Invoke(b, static x => x.OnDisable());
    }

    /// <summary>Disable (if live) and destroy callbacks of a behaviour that is being destroyed.</summary>
    internal static void TearDownBehaviour(Behaviour b)
    {
        b.StopAllRoutines();
        if (b.Live) Disable(b);
        if (b.Awoken && s_awake.Remove(b)) Invoke(b, static x => x.OnDestroy());
    }

    // ---- application events ----

    public static void BroadcastFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));

    public static void BroadcastPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));

    internal static void BroadcastQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Broadcast(static b => b.OnApplicationQuit());
        Safe(Quitting);
    }

    private static void Broadcast(Action<Behaviour> call)
    {
        s_broadcast.AddRange(s_awake);
        foreach (var b in s_broadcast)
            if (!b.IsDestroyed) Invoke(b, call);
        s_broadcast.Clear();
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Safe(Action? hooks)
    {
        if (hooks is null) return;
        foreach (var d in Delegate.EnumerateInvocationList(hooks))
        {
            try
            {
                d();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    /// <summary>Destroys every scene and forgets all state, so a test starts from a clean engine.</summary>
    public static void Reset()
    {
        Scenes.Reset();
        AssetResolvers.Reset();
        Engine.Assets.AssetBundle.ResetLoaded();
        s_update.Clear();
        s_late.Clear();
        s_fixed.Clear();
        s_pendingStart.Clear();
        s_pendingDestroy.Clear();
        s_queuedForDestroy.Clear();
        s_awake.Clear();
        RoutineScheduler.Reset();
        s_fixedAccumulator = 0;
        IsQuitting = false;
        FixedStepHooks = null;
        UpdatePhase = null;
        Engine.Packages.Tweens.Tweens.Reset();
        Engine.Packages.VirtualCameras.CameraImpulses.Clear();
        Engine.Navigation.NavMeshService.Reset();
        Engine.Audio.AudioSystem.Reset();
        Engine.Device.JavaBridge.JavaMessages.Reset();
        Engine.Device.Cameras.DeviceCameras.Reset();
        Engine.Device.Permissions.Reset();
        Engine.Physics.Physics.CastsHitTriggers = true;
        RenderPhase = null;
        Engine.Rendering.RenderPipeline.ResetState();
        FrameEnded = null;
        Quitting = null;
        Time.Reset();
        Screen.Reset();
        Layers.ResetNames();
        Engine.Input.Input.Reset();
        Application.Reset();
        Scenes.CreateStartupScene();
    }
}
