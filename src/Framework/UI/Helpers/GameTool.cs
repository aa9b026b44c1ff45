using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Scripting;

/// <summary>
/// Small operations for the scripts: the persistent folder, the frame-rate meter, collection, effect
/// quality levels, input axes, animator states and rotation maths through plain numbers (out values
/// reach the scripts as extra results). An interpolation factor that is not a number, or a look
/// direction of zero length, leaves the node as it is.
/// </summary>
[ScriptFacing]
public static partial class GameTool
{
    /// <summary>
    /// Deletes every file and folder inside the persistent data folder; the folder stays. A folder
    /// that is empty, a drive root or the user's home is refused with a logged error: a bad setting
    /// must never wipe a disk.
    /// </summary>
    public static void DeletePersistentDir()
    {
        var path = Application.PersistentDataPath;
        if (IsUnsafeToClear(path))
        {
            Logger.LogError("GameTool.DeletePersistentDir: refused to clear \"{0}\"", path);
            return;
        }
        FileHelper.ClearDir(path);
    }

    internal static bool IsUnsafeToClear(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return true;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetPathRoot(full) ?? "");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return full.Length <= root.Length ||
               (home.Length > 0 && string.Equals(full, Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)), StringComparison.Ordinal));
    }

    public static float GetFPS() => CheckFPS.Instance.fps;

    public static void HideFPS() => CheckFPS.Instance.Destroy();

    public static void RunGC()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// With <paramref name="active"/> false the effect goes off. Otherwise each node of the effect (the
    /// root first, inactive ones included) is switched by its name: "_High" nodes are on above level 2,
    /// "_Mid" nodes above level 1, the others above level 0.
    /// </summary>
    public static void SetEffectActive(Node effect, int level, bool active)
    {
        if (!active)
        {
            effect.SetActive(false);
            return;
        }
        SwitchByLevel(effect.Transform, level);
    }

    private static void SwitchByLevel(Transform t, int level)
    {
        var name = t.Node.Name;
        int needs = name.Contains("_High", StringComparison.Ordinal) ? 2 : name.Contains("_Mid", StringComparison.Ordinal) ? 1 : 0;
        t.Node.SetActive(level > needs);
        for (int i = 0; i < t.ChildCount; i++) SwitchByLevel(t.GetChild(i), level);
    }

    /// <summary>Nothing to reset in this build.</summary>
    public static void ResetShader(Node go) { }

    public static void ResetSkyMat() => AssetBundles.AssetUtil.Editor_ReplaceMaterial();

    public static float GetAxisHorizonetal() => Input.GetAxis("Horizontal");

    public static float GetAxisVertonetal() => Input.GetAxis("Vertical");

    public static int GetShortNameHash(Animator animator, int index) => animator.GetCurrentStateInfo(index).ShortNameHash;

    public static float GetNormalizedTime(Animator animator, int index) => animator.GetCurrentStateInfo(index).NormalizedTime;

    public static float GetAnimatorStateInfoLen(Animator animator, int index) => animator.GetCurrentStateInfo(index).Length;

    /// <summary>The vector turned by <paramref name="dir"/> degrees about the up axis.</summary>
    public static void GetVecMul(float dir, float vecX, float vecY, float vecZ, out float x, out float y, out float z)
    {
        var v = Vector3.Transform(new Vector3(vecX, vecY, vecZ), Rotations.AngleAxis(dir, Vector3.UnitY));
        TransformUtil.Split(v, out x, out y, out z);
    }

    /// <summary>The rotation looking along the forward with the up; the identity for a forward of zero length.</summary>
    public static void LookRotation(float moveDirX, float moveDirY, float moveDirZ, float dirX, float dirY, float dirZ,
        out float rotX, out float rotY, out float rotZ, out float rotW)
    {
        var q = TransformUtil.IsDirection(moveDirX, moveDirY, moveDirZ)
            ? Rotations.LookRotation(new Vector3(moveDirX, moveDirY, moveDirZ), new Vector3(dirX, dirY, dirZ))
            : Quaternion.Identity;
        (rotX, rotY, rotZ, rotW) = (q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Turns the node's world rotation towards looking along the direction by <paramref name="time"/> (0..1). Out: its world Euler angles, each in [0, 360).</summary>
    public static void LerpRotation(Node go, float dirX, float dirY, float dirZ, float time, out float eulerX, out float eulerY, out float eulerZ)
    {
        var t = go.Transform;
        if (TransformUtil.IsDirection(dirX, dirY, dirZ) && !float.IsNaN(time))
        {
            var target = Rotations.LookRotation(new Vector3(dirX, dirY, dirZ), Vector3.UnitY);
            t.Rotation = Quaternion.Slerp(t.Rotation, target, Math.Clamp(time, 0f, 1f));
        }
        TransformUtil.Split(t.EulerAngles, out eulerX, out eulerY, out eulerZ);
    }

    /// <summary>Turns the node's local rotation towards the Euler angles (degrees) by <paramref name="time"/> (0..1).</summary>
    public static void LerpLocalRotation(Node go, float dirX, float dirY, float dirZ, float time)
    {
        if (float.IsNaN(time)) return;
        var t = go.Transform;
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, Rotations.FromEuler(dirX, dirY, dirZ), Math.Clamp(time, 0f, 1f));
    }
}
