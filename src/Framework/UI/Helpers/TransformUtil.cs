using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A node's transform through plain numbers, so that scripts handle no vectors; out values reach the
/// scripts as extra results. A look direction of zero length (or not a number) leaves the rotation as
/// it is.
/// </summary>
[ScriptFacing]
public static class TransformUtil
{
    public static void GetPosition(Node go, out float x, out float y, out float z) => Split(go.Transform.Position, out x, out y, out z);

    public static void SetPosition(Node go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);

    public static void GetLocalPosition(Node go, out float x, out float y, out float z) => Split(go.Transform.LocalPosition, out x, out y, out z);

    public static void SetLocalPosition(Node go, float x, float y, float z) => go.Transform.LocalPosition = new Vector3(x, y, z);

    public static void SetAnchoredPosition(RectTransform trans, float x, float y) => trans.AnchoredPosition = new Vector2(x, y);

    public static void SetAnchoredPosition3D(RectTransform trans, float x, float y, float z) => trans.AnchoredPosition3D = new Vector3(x, y, z);

    public static void GetEulerAngles(Node go, out float x, out float y, out float z) => Split(go.Transform.EulerAngles, out x, out y, out z);

    public static void SetEulerAngles(Node go, float x, float y, float z) => go.Transform.EulerAngles = new Vector3(x, y, z);

    public static void GetLocalEulerAngles(Node go, out float x, out float y, out float z) => Split(go.Transform.LocalEulerAngles, out x, out y, out z);

    public static void SetLocalEulerAngles(Node go, float x, float y, float z) => go.Transform.LocalEulerAngles = new Vector3(x, y, z);

    public static void SetRotation(Node go, float x, float y, float z, float w) => go.Transform.Rotation = new Quaternion(x, y, z, w);

    public static void SetLocalRotation(Node go, float x, float y, float z, float w) => go.Transform.LocalRotation = new Quaternion(x, y, z, w);

    /// <summary>Local rotation from Euler angles (degrees).</summary>
    public static void SetLocalRotation2(Node go, float x, float y, float z) => go.Transform.LocalRotation = Rotations.FromEuler(x, y, z);

    public static void SetLocalScale(Node go, float x, float y, float z) => go.Transform.LocalScale = new Vector3(x, y, z);

    public static void GetLocalScale(Node go, out float x, out float y, out float z) => Split(go.Transform.LocalScale, out x, out y, out z);

    public static void GetLossyScale(Node go, out float x, out float y, out float z) => Split(go.Transform.LossyScale, out x, out y, out z);

    /// <summary>Turns the node at once to look along (x, y, z) with the world up; <paramref name="delta"/> is not used. Out: the world Euler angles.</summary>
    public static void SetLookDir(Node go, float x, float y, float z, float delta, out float ox, out float oy, out float oz)
    {
        var t = go.Transform;
        if (IsDirection(x, y, z)) t.LocalRotation = Rotations.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
        Split(t.EulerAngles, out ox, out oy, out oz);
    }

    /// <summary>Turns the node towards looking along (x, y, z) by the frame's delta time as the factor. Out: the world Euler angles.</summary>
    public static void SetLerpDir(Node go, float x, float y, float z, out float ox, out float oy, out float oz)
    {
        var t = go.Transform;
        if (IsDirection(x, y, z))
        {
            var target = Rotations.LookRotation(new Vector3(x, y, z), Vector3.UnitY);
            t.LocalRotation = Quaternion.Slerp(t.LocalRotation, target, Math.Clamp(Time.DeltaTime, 0f, 1f));
        }
        Split(t.EulerAngles, out ox, out oy, out oz);
    }

    /// <summary>
    /// The component named <paramref name="componentType"/> (its class name, short or full) on the
    /// descendant at <paramref name="path"/> below the node (the node itself for an empty path); null
    /// when the node is missing or destroyed, the path finds nothing or the node has no such component.
    /// </summary>
    public static Component? SafeGetComponent(Node? go, string? path, string? componentType)
    {
        if (!EngineObject.Alive(go) || string.IsNullOrEmpty(componentType)) return null;
        var node = string.IsNullOrEmpty(path) ? go : go!.Transform.Find(path)?.Node;
        return node?.GetComponent(componentType);
    }

    /// <summary>The three components of <paramref name="v"/>, for out-parameters.</summary>
    internal static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);

    /// <summary>A direction to look along: finite and not of zero length.</summary>
    internal static bool IsDirection(float x, float y, float z)
    {
        var v = new Vector3(x, y, z);
        return Vectors.IsFinite(v) && v.LengthSquared() >= 1e-12f;
    }
}
