using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> once, inside the add when the node is active in the hierarchy, or else
///   when the node first becomes active;</item>
/// <item><see cref="OnEnable"/> each time the behaviour becomes enabled on an active node;</item>
/// <item><see cref="Start"/> once, before its first update (in the frame's start phase);</item>
/// <item>each frame: <see cref="FixedUpdate"/> 0..n times (0.02 s steps), <see cref="Update"/>,
///   <see cref="LateUpdate"/>;</item>
/// <item><see cref="OnDisable"/> when disabled, when its node is deactivated and before destruction;</item>
/// <item><see cref="OnDestroy"/> once, when destroyed, only if <see cref="Awake"/> ran.</item>
/// </list>
/// Application focus, pause, quit and scene-loaded reach every awake behaviour. An exception thrown by
/// any of these is logged as an exception and the frame goes on. Routines started on a behaviour die
/// when it is destroyed or its node is deactivated.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    /// <summary>True between OnEnable and OnDisable: the behaviour is registered for frame callbacks.</summary>
    internal bool Live;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal readonly List<Routine> Routines = new();
    internal readonly CallbackMask Callbacks;

    protected Behaviour()
    {
        Callbacks = CallbackMask.For(GetType());
    }

    /// <summary>Whether the behaviour runs; a disabled behaviour gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine on this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>Stops one routine started on this behaviour.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this) routine.Stop();
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllRoutines()
    {
        for (int i = Routines.Count - 1; i >= 0; i--)
        {
            if (i < Routines.Count) Routines[i].Stop();
        }
        Routines.Clear();
    }
}

/// <summary>Which frame callbacks a behaviour type overrides, found once per type.</summary>
internal readonly record struct CallbackMask(bool Update, bool LateUpdate, bool FixedUpdate, bool Start)
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    public static CallbackMask For(Type type) => s_cache.GetOrAdd(type, t => new CallbackMask(
        Overrides(t, nameof(Behaviour.Update)),
        Overrides(t, nameof(Behaviour.LateUpdate)),
        Overrides(t, nameof(Behaviour.FixedUpdate)),
        Overrides(t, nameof(Behaviour.Start))));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
