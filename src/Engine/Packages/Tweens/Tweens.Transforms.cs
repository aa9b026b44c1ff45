using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Packages.Tweens;

// Tweens of a transform's pose; the transform is each tween's target.
public static partial class Tweens
{
    public static ValueTween<Vector3> Position(Transform transform, Vector3 end, float duration) =>
        OnTarget(Value(() => transform.Position, v => transform.Position = v, end, duration, transform));

    public static ValueTween<Vector3> LocalPosition(Transform transform, Vector3 end, float duration) =>
        OnTarget(Value(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration, transform));

    /// <summary>Turns the world rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> Rotation(Transform transform, Quaternion end, float duration) =>
        OnTarget(Value(() => transform.Rotation, v => transform.Rotation = v, end, duration, transform));

    public static ValueTween<Quaternion> LocalRotation(Transform transform, Quaternion end, float duration) =>
        OnTarget(Value(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration, transform));

    /// <summary>
    /// Interpolates the world Euler angles (degrees) as plain numbers from their current readings
    /// (each in [0, 360)): from 350 to 10 turns back 340 degrees, and a relative end of 720 spins twice.
    /// </summary>
    public static ValueTween<Vector3> EulerAngles(Transform transform, Vector3 end, float duration) =>
        OnTarget(Value(() => transform.EulerAngles, v => transform.Rotation = Rotations.FromEuler(v), end, duration, transform));

    public static ValueTween<Vector3> LocalEulerAngles(Transform transform, Vector3 end, float duration) =>
        OnTarget(Value(() => transform.LocalEulerAngles, v => transform.LocalRotation = Rotations.FromEuler(v), end, duration, transform));

    public static ValueTween<Vector3> Scale(Transform transform, Vector3 end, float duration) =>
        OnTarget(Value(() => transform.LocalScale, v => transform.LocalScale = v, end, duration, transform));

    /// <summary>Scales to the same <paramref name="end"/> on all three axes.</summary>
    public static ValueTween<Vector3> Scale(Transform transform, float end, float duration) =>
        Scale(transform, new Vector3(end), duration);

    /// <summary>Moves the world position through <paramref name="waypoints"/> from where the transform stands when the tween starts.</summary>
    public static Tween Path(Transform transform, Vector3[] waypoints, float duration, PathKind kind = PathKind.CatmullRom,
        int resolution = DefaultPathResolution) =>
        OnTarget(Path(() => transform.Position, v => transform.Position = v, waypoints, duration, kind, resolution, transform));

    public static Tween LocalPath(Transform transform, Vector3[] waypoints, float duration, PathKind kind = PathKind.CatmullRom,
        int resolution = DefaultPathResolution) =>
        OnTarget(Path(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, kind, resolution, transform));
}
