using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Packages.Tweens.Internal;
using Engine.Rendering;

namespace Engine.Packages.Tweens;

/// <summary>
/// Makes tweens and manages the live ones. A new tween plays at once with these defaults: easing
/// <see cref="DefaultEase"/>, no delay, one loop, scaled time, killed when it completes. Tweens
/// advance once per frame in the update phase, after the behaviours' updates. Each maker takes the
/// end value and the duration of one loop in seconds; bad arguments are logged and replaced (a
/// missing getter reads the default value, a missing setter writes nothing, a bad duration is 0),
/// so a maker always returns a working tween.
/// </summary>
[Engine.Scripting.ScriptFacing]
public static partial class Tweens
{
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Resolution of path tweens unless one is given: straight pieces measured per segment of a curved path.</summary>
    public const int DefaultPathResolution = 10;

    /// <summary>How many tweens are live (not killed).</summary>
    public static int Count
    {
        get
        {
            int live = 0;
            foreach (var tween in TweenRunner.All)
                if (!tween.IsKilled) live++;
            return live;
        }
    }

    // ---- values through a getter and a setter ----

    public static ValueTween<float> Value(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(new LinearTween<float>(Getter(getter), Setter(setter), end, duration, target, static v => new Vector4(v, 0f, 0f, 0f), static c => c.X));

    public static ValueTween<Vector2> Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration, object? target = null) =>
        Start(new LinearTween<Vector2>(Getter(getter), Setter(setter), end, duration, target, static v => new Vector4(v, 0f, 0f), static c => new Vector2(c.X, c.Y)));

    public static ValueTween<Vector3> Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(new LinearTween<Vector3>(Getter(getter), Setter(setter), end, duration, target, static v => new Vector4(v, 0f), static c => new Vector3(c.X, c.Y, c.Z)));

    public static ValueTween<Vector4> Value(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration, object? target = null) =>
        Start(new LinearTween<Vector4>(Getter(getter), Setter(setter), end, duration, target, static v => v, static c => c));

    public static ValueTween<Color> Value(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Start(new LinearTween<Color>(Getter(getter), Setter(setter), end, duration, target, static v => v.ToVector4(), Rendering.Color.FromVector4));

    public static ValueTween<Quaternion> Value(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration, object? target = null) =>
        Start(new QuaternionTween(Getter(getter), Setter(setter), end, duration, target));

    /// <summary>
    /// Moves a position through <paramref name="waypoints"/>, starting from where it stands when the
    /// tween starts, at an even speed along the path; <paramref name="resolution"/> pieces measure each
    /// curved segment.
    /// </summary>
    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        PathKind kind = PathKind.CatmullRom, int resolution = DefaultPathResolution, object? target = null)
    {
        if (waypoints is null)
        {
            EngineLog.LogError("Tweens.Path: no waypoints given; the tween holds its start");
            waypoints = [];
        }
        if (!Enum.IsDefined(kind))
        {
            EngineLog.LogError($"Tweens.Path: {(int)kind} is not a path kind; using {PathKind.CatmullRom}");
            kind = PathKind.CatmullRom;
        }
        if (resolution < 1)
        {
            EngineLog.LogError($"Tweens.Path: a resolution of {resolution} is too small; using 1");
            resolution = 1;
        }
        return Start(new PathTween(Getter(getter), Setter(setter), (Vector3[])waypoints.Clone(), kind, resolution, duration, target));
    }

    // ---- managing live tweens ----

    /// <summary>Kills every live tween made with <paramref name="target"/>, completing each first when asked; returns how many.</summary>
    public static int KillTweensOf(object? target, bool complete = false) => target is null ? 0 : Kill(target, complete);

    /// <summary>Kills every live tween, completing each first when asked; returns how many.</summary>
    public static int KillAll(bool complete = false) => Kill(null, complete);

    /// <summary>Kills the live tweens made with <paramref name="target"/>, or all of them for null.</summary>
    private static int Kill(object? target, bool complete)
    {
        int killed = 0;
        // Tweens that completion callbacks make meanwhile are not among those asked for.
        var all = TweenRunner.All;
        int count = all.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = all[i];
            if (tween.IsKilled || (target is not null && !ReferenceEquals(tween.Target, target))) continue;
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Whether any live tween was made with <paramref name="target"/>.</summary>
    public static bool IsTweening(object? target)
    {
        if (target is null) return false;
        foreach (var tween in TweenRunner.All)
            if (!tween.IsKilled && ReferenceEquals(tween.Target, target)) return true;
        return false;
    }

    /// <summary>Forgets every tween; part of <see cref="Runtime.Reset"/>.</summary>
    public static void Reset() => TweenRunner.Reset();

    private static T Start<T>(T tween) where T : Tween
    {
        TweenRunner.Add(tween);
        return tween;
    }

    /// <summary>A tween made for a missing target is logged and killed before it ever runs.</summary>
    private static T OnTarget<T>(T tween, [CallerMemberName] string maker = "") where T : Tween
    {
        if (tween.Target is not null) return tween;
        EngineLog.LogError($"Tweens.{maker}: no target given; the tween is killed");
        tween.Kill();
        return tween;
    }

    private static Func<T> Getter<T>(Func<T>? getter)
    {
        if (getter is not null) return getter;
        EngineLog.LogError($"Tweens: no getter given for a {typeof(T).Name} tween; it starts from the default value");
        return static () => default!;
    }

    private static Action<T> Setter<T>(Action<T>? setter)
    {
        if (setter is not null) return setter;
        EngineLog.LogError($"Tweens: no setter given for a {typeof(T).Name} tween; it changes nothing");
        return static _ => { };
    }
}
