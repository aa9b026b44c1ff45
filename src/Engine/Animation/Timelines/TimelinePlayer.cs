using System.Reflection;
using Engine.Core;
using Engine.Scripting;

namespace Engine.Animation.Timelines;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on the nodes bound to its outputs: while playing, each frame
/// advances <see cref="Time"/> by the scaled frame time and writes every track's curve value at that
/// time into its field. At the end the last values are written and playing stops (the values stay).
/// <see cref="Stop"/> stops and rewinds to 0 without writing. A track whose output is unbound, or
/// whose component or float field is not on the bound node, is logged when playing starts and left out.
/// </summary>
[ScriptFacing]
public sealed class TimelinePlayer : Behaviour
{
    private readonly Dictionary<TimelineOutput, Node> _bindings = new();
    private readonly List<(Component Target, FieldInfo Field, TimelineTrack Track)> _resolved = new();
    private TimelineAsset? _asset;

    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            Stop();
            _asset = value;
            _bindings.Clear();
        }
    }

    /// <summary>Seconds from the start of the timeline.</summary>
    public double Time { get; set; }

    public bool IsPlaying { get; private set; }

    public void SetBinding(TimelineOutput output, Node? node)
    {
        if (node is null) _bindings.Remove(output);
        else _bindings[output] = node;
    }

    public Node? GetBinding(TimelineOutput output) => _bindings.GetValueOrDefault(output);

    /// <summary>Starts playing from the current time and writes the values at that time at once; nothing without an asset (logged).</summary>
    public void Play()
    {
        if (_asset is null)
        {
            EngineLog.LogError($"TimelinePlayer on \"{Node.Name}\": Play without a timeline asset");
            return;
        }
        Resolve();
        IsPlaying = true;
        Evaluate();
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
        _resolved.Clear();
    }

    /// <summary>Writes every track's value at the current time (also while stopped).</summary>
    public void Evaluate()
    {
        float time = (float)Time;
        foreach (var (target, field, track) in _resolved)
            if (target.IsAlive) field.SetValue(target, track.Curve.Evaluate(time));
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _asset is null) return;
        Time += Engine.Core.Time.DeltaTime;
        bool ended = Time >= _asset.Length;
        if (ended) Time = _asset.Length;
        Evaluate();
        if (ended) IsPlaying = false;
    }

    private void Resolve()
    {
        _resolved.Clear();
        foreach (var track in _asset!.Tracks)
        {
            if (!_bindings.TryGetValue(track.Output, out var node) || !node.IsAlive)
            {
                EngineLog.LogError($"timeline \"{_asset.Name}\": output \"{track.Output.Name}\" is not bound; its track of {track.Component}.{track.Field} is left out");
                continue;
            }
            var type = ComponentTypes.Find(track.Component);
            var target = type is null ? null : node.GetComponent(type);
            var field = type?.GetField(track.Field, BindingFlags.Public | BindingFlags.Instance);
            if (target is null || field is null || field.FieldType != typeof(float))
            {
                EngineLog.LogError($"timeline \"{_asset.Name}\": \"{node.Name}\" has no float field {track.Component}.{track.Field}; the track is left out");
                continue;
            }
            _resolved.Add((target, field, track));
        }
    }
}
