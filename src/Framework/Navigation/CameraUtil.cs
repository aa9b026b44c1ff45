using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework.Navigation;

/// <summary>
/// Camera questions for scripts: whether a small box at a point can be seen by the main camera, and
/// handing the main player to the camera collider that fades occluders. The test box is centred on the
/// point in x and y (half extents <see cref="size"/>.x and .y) and reaches from z to z + size.z.
/// </summary>
[ScriptFacing]
public static class CameraUtil
{
    public static Vector3 size = new(0.25f, 0.25f, 0.8f);
    public static bool isInit;
    public static Vector3 pos1, pos2, pos3, pos4, pos5, pos6, pos7, pos8;
    public static List<Vector3>? posList;

    /// <summary>
    /// True when a corner of the box lies in the main camera's view: in front of the camera (strictly;
    /// a corner in the camera's plane has no place in the view) and not beyond the far plane, with
    /// viewport x and y in (0, 1]. False without a main camera.
    /// </summary>
    public static bool IsVisableInCamera(float posX, float posY, float posZ)
    {
        var camera = Camera.Main;
        if (camera is null) return false;
        if (!isInit)
        {
            posList = [.. new Vector3[8]];
            isInit = true;
        }
        var s = size;
        pos1 = new Vector3(posX - s.X, posY - s.Y, posZ);
        pos2 = new Vector3(posX - s.X, posY + s.Y, posZ);
        pos3 = new Vector3(posX + s.X, posY - s.Y, posZ);
        pos4 = new Vector3(posX + s.X, posY + s.Y, posZ);
        pos5 = new Vector3(posX - s.X, posY - s.Y, posZ + s.Z);
        pos6 = new Vector3(posX - s.X, posY + s.Y, posZ + s.Z);
        pos7 = new Vector3(posX + s.X, posY - s.Y, posZ + s.Z);
        pos8 = new Vector3(posX + s.X, posY + s.Y, posZ + s.Z);
        var corners = posList!;
        corners[0] = pos1; corners[1] = pos2; corners[2] = pos3; corners[3] = pos4;
        corners[4] = pos5; corners[5] = pos6; corners[6] = pos7; corners[7] = pos8;

        float far = camera.FarPlane;
        for (int i = 0; i < 8; i++)
        {
            var v = camera.WorldToViewportPoint(corners[i]);
            if (v.Z > 0f && v.Z <= far && v.X > 0f && v.X <= 1f && v.Y > 0f && v.Y <= 1f) return true;
        }
        return false;
    }

    /// <summary>Sets the player of the camera collider on <paramref name="mainCamera"/>'s node; nothing when there is none.</summary>
    public static void SetColliderTarget(Camera? mainCamera, Transform? mainPlayer)
    {
        if (mainCamera is null || !mainCamera.IsAlive) return;
        if (mainCamera.GetComponent<CameraCollider>() is { } collider) collider.mainPlayer = mainPlayer;
    }
}
