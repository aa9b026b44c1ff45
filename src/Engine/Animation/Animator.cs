using System.Text;
using Engine.Animation.Internal;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Runs a controller's layers on a node. Each update, per layer in index order: a state asked for by
/// <see cref="Play(string,int,float)"/> (or, first of all, the default state) is entered; the state's
/// time advances by the frame's delta times the speeds; then the first transition whose conditions
/// hold (and whose exit time is reached) switches state, exiting the old and entering the new, or
/// else the state's behaviours get their update. Triggers used by a transition are cleared. The
/// events of the clip a state plays fire as its time passes them, once per loop.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, ParameterSlot> _parameters = new();
    private LayerRun[] _layers = [];
    private AnimatorController? _controller;
    private AnimatorOverrideController? _overrides;

    /// <summary>The stable 32-bit hash (FNV-1a over UTF-8) that states and parameters are known by.</summary>
    public static int HashOfName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Transitions and speed parameters hash their names every update: no garbage for the usual short names.
        int maxBytes = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = maxBytes <= 256 ? stackalloc byte[maxBytes] : new byte[maxBytes];
        uint hash = 2166136261;
        foreach (byte b in bytes[..Encoding.UTF8.GetBytes(name, bytes)]) hash = (hash ^ b) * 16777619;
        return unchecked((int)hash);
    }

    /// <summary>The controller played; setting it starts every layer over in its default state with parameters at their defaults.</summary>
    [Serialized]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            if (_overrides is not null && _overrides.BaseController != value) _overrides = null;
            Bind();
        }
    }

    /// <summary>Clip swaps over <see cref="Controller"/>; setting one also makes its base the controller.</summary>
    public AnimatorOverrideController? Overrides
    {
        get => _overrides;
        set
        {
            if (value is not null && value.BaseController != _controller) Controller = value.BaseController;
            _overrides = value;
        }
    }

    /// <summary>Multiplies every layer's playing speed.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>The index of the layer named <paramref name="layerName"/>, or -1.</summary>
    public int GetLayerIndex(string layerName) => Array.FindIndex(_layers, l => l.Layer.Name == layerName);

    /// <summary>The state layer <paramref name="layerIndex"/> is in; a bad index gives a logged error and an empty info.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex) =>
        Layer(layerIndex) is { } run ? InfoOf(run) : default;

    /// <summary>Asks layer <paramref name="layerIndex"/> to enter a state at the given normalised time on its next update.</summary>
    public void Play(string stateName, int layerIndex = 0, float normalizedTime = 0f)
    {
        if (Layer(layerIndex) is not { } run) return;
        if (run.Layer.FindState(stateName) is { } state) run.Pending = (state, normalizedTime);
        else EngineLog.LogError($"Animator on \"{Name}\": layer \"{run.Layer.Name}\" has no state \"{stateName}\"");
    }

    public void Play(int shortNameHash, int layerIndex = 0, float normalizedTime = 0f)
    {
        if (Layer(layerIndex) is not { } run) return;
        if (run.Layer.FindState(shortNameHash) is { } state) run.Pending = (state, normalizedTime);
        else EngineLog.LogError($"Animator on \"{Name}\": layer \"{run.Layer.Name}\" has no state with hash {shortNameHash}");
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(HashOfName(name));

    public float GetFloat(string name) => GetFloat(HashOfName(name));
    public float GetFloat(int hash) => (float)Read(hash, AnimatorParameterKind.Float);
    public void SetFloat(string name, float value) => SetFloat(HashOfName(name), value);
    public void SetFloat(int hash, float value) => Write(hash, AnimatorParameterKind.Float, value);

    public int GetInteger(string name) => GetInteger(HashOfName(name));
    public int GetInteger(int hash) => (int)Read(hash, AnimatorParameterKind.Int);
    public void SetInteger(string name, int value) => SetInteger(HashOfName(name), value);
    public void SetInteger(int hash, int value) => Write(hash, AnimatorParameterKind.Int, value);

    public bool GetBool(string name) => GetBool(HashOfName(name));
    public bool GetBool(int hash) => Read(hash, AnimatorParameterKind.Bool) != 0;
    public void SetBool(string name, bool value) => SetBool(HashOfName(name), value);
    public void SetBool(int hash, bool value) => Write(hash, AnimatorParameterKind.Bool, value ? 1 : 0);

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetTrigger(HashOfName(name));
    public void SetTrigger(int hash) => Write(hash, AnimatorParameterKind.Trigger, 1);
    public void ResetTrigger(string name) => ResetTrigger(HashOfName(name));
    public void ResetTrigger(int hash) => Write(hash, AnimatorParameterKind.Trigger, 0);
    public bool IsTriggerSet(string name) => Read(HashOfName(name), AnimatorParameterKind.Trigger) != 0;

    protected internal override void Update() => Advance(Time.DeltaTime);

    private void Advance(float seconds)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            if (run.Pending is var (pendingState, normalizedTime))
            {
                run.Pending = null;
                if (run.Entered) Notify(run, i, Callback.Exit);
                run.State = pendingState;
                run.Time = normalizedTime * LengthOf(pendingState);
                run.Entered = false;
            }
            if (!run.Entered)
            {
                run.Entered = true;
                Notify(run, i, Callback.Enter);
            }
            float before = run.Time;
            run.Time += seconds * Speed * SpeedOf(run.State);
            if (ClipOf(run.State) is { } clip) AnimationEventDispatch.FireBetween(Node, clip, before, run.Time);
            if (FirstReadyTransition(run) is { } target)
            {
                Notify(run, i, Callback.Exit);
                run.State = target;
                run.Time = 0f;
                Notify(run, i, Callback.Enter);
            }
            else
            {
                Notify(run, i, Callback.Update);
            }
        }
    }

    private AnimatorState? FirstReadyTransition(LayerRun run)
    {
        float normalizedTime = InfoOf(run).NormalizedTime;
        foreach (var transition in run.State.Transitions)
        {
            if (transition.ExitTime is { } exitTime && normalizedTime < exitTime) continue;
            if (!AllHold(transition.Conditions)) continue;
            var target = run.Layer.FindState(transition.TargetState);
            if (target is null) continue;
            foreach (var condition in transition.Conditions)
            {
                if (_parameters.TryGetValue(HashOfName(condition.Parameter), out var slot) && slot.Kind == AnimatorParameterKind.Trigger) slot.Value = 0;
            }
            return target;
        }
        return null;
    }

    private bool AllHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private bool Holds(AnimatorCondition condition)
    {
        if (!_parameters.TryGetValue(HashOfName(condition.Parameter), out var slot)) return false;
        double v = slot.Value;
        return condition.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > condition.Threshold,
            AnimatorConditionMode.Less => v < condition.Threshold,
            AnimatorConditionMode.Equals => v == condition.Threshold,
            AnimatorConditionMode.NotEqual => v != condition.Threshold,
            _ => false,
        };
    }

    private enum Callback { Enter, Update, Exit }

    /// <summary>Calls the behaviours of the layer's current state; one that throws is logged and the rest still run.</summary>
    private void Notify(LayerRun run, int layerIndex, Callback callback)
    {
        if (!run.Behaviours.TryGetValue(run.State, out var behaviours)) return;
        foreach (var behaviour in behaviours)
        {
            var info = InfoOf(run);
            try
            {
                switch (callback)
                {
                    case Callback.Enter: behaviour.OnStateEnter(this, info, layerIndex); break;
                    case Callback.Update: behaviour.OnStateUpdate(this, info, layerIndex); break;
                    case Callback.Exit: behaviour.OnStateExit(this, info, layerIndex); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }

    private AnimatorStateInfo InfoOf(LayerRun run)
    {
        float length = LengthOf(run.State);
        float normalizedTime = length > 0f ? run.Time / length : 1f;
        return new AnimatorStateInfo(run.State.ShortNameHash, normalizedTime, length, Speed * SpeedOf(run.State));
    }

    private float LengthOf(AnimatorState state) => ClipOf(state)?.Length ?? 0f;

    private AnimationClip? ClipOf(AnimatorState state) =>
        state.ClipName is null || _controller is null ? null : _overrides?.GetClip(state.ClipName) ?? _controller.GetClip(state.ClipName);

    private float SpeedOf(AnimatorState state) =>
        state.SpeedParameter is { } name && _parameters.TryGetValue(HashOfName(name), out var slot) ? state.Speed * (float)slot.Value : state.Speed;

    private double Read(int hash, AnimatorParameterKind kind) => Slot(hash, kind)?.Value ?? 0;

    private void Write(int hash, AnimatorParameterKind kind, double value)
    {
        if (Slot(hash, kind) is { } slot) slot.Value = value;
    }

    private ParameterSlot? Slot(int hash, AnimatorParameterKind kind)
    {
        if (!_parameters.TryGetValue(hash, out var slot))
        {
            EngineLog.LogError($"Animator on \"{Name}\": no parameter with hash {hash}");
            return null;
        }
        if (slot.Kind != kind)
        {
            EngineLog.LogError($"Animator on \"{Name}\": parameter \"{slot.Name}\" is a {slot.Kind}, not a {kind}");
            return null;
        }
        return slot;
    }

    private LayerRun? Layer(int layerIndex)
    {
        if ((uint)layerIndex < (uint)_layers.Length) return _layers[layerIndex];
        EngineLog.LogError($"Animator on \"{Name}\": no layer {layerIndex} (it has {_layers.Length})");
        return null;
    }

    private void Bind()
    {
        _parameters.Clear();
        _layers = [];
        if (_controller is null) return;
        foreach (var p in _controller.Parameters) _parameters[p.Hash] = new ParameterSlot(p.Name, p.Kind, p.Kind == AnimatorParameterKind.Trigger ? 0 : p.DefaultValue);
        _layers = _controller.Layers.Select(layer => new LayerRun(layer)).ToArray();
    }

    private sealed class ParameterSlot(string name, AnimatorParameterKind kind, double value)
    {
        public string Name { get; } = name;
        public AnimatorParameterKind Kind { get; } = kind;
        public double Value { get; set; } = value;
    }

    private sealed class LayerRun
    {
        public LayerRun(AnimatorLayer layer)
        {
            Layer = layer;
            State = layer.FindState(layer.DefaultState) ?? layer.States[0];
            foreach (var state in layer.States)
            {
                Behaviours[state] = state.BehaviourTypes.Select(t => (StateBehaviour)Activator.CreateInstance(t)!).ToArray();
            }
        }

        public AnimatorLayer Layer { get; }
        public AnimatorState State { get; set; }
        public float Time { get; set; }
        public bool Entered { get; set; }
        public (AnimatorState State, float NormalizedTime)? Pending { get; set; }
        public Dictionary<AnimatorState, StateBehaviour[]> Behaviours { get; } = new();
    }
}
