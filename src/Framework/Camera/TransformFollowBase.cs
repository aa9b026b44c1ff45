using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>A follower record: moves <see cref="mFollow"/> to its target plus an offset, optionally facing the camera.</summary>
[ScriptFacing]
public class TransformFollowBase
{
    public Transform? mFollow;
    public Transform? mTarget;
    public Vector3 mOffest;
    public bool isLookAtCamera;
    public bool mIsFollow;
    protected int mId;
    protected EnumTransformFollowType mFollowType = EnumTransformFollowType.None;

    public int Id => mId;

    public EnumTransformFollowType FollowType => mFollowType;

    public virtual void SetData(int id, Transform? follow, Transform? target, bool isLookCamera, Vector3 offest)
    {
        mId = id;
        mFollow = follow;
        mTarget = target;
        isLookAtCamera = isLookCamera;
        mOffest = offest;
        mIsFollow = true;
    }

    public virtual void Update()
    {
        if (!CanUpdate(out var camera)) return;
        var cameraPosition = camera.Transform.Position;
        mFollow!.Position = mTarget!.Position + mOffest;
        if (isLookAtCamera) mFollow.LookAt(cameraPosition, Vector3.UnitY);
    }

    /// <summary>
    /// Stands the offset's length from the target toward the camera (the horizontal share of that
    /// direction) at the offset's height; a billboard copies the camera's angles.
    /// </summary>
    protected void PlaceTowardCamera(Transform camera)
    {
        var target = mTarget!.Position;
        var toward = Vectors.NormalizedOrZero(camera.Position - target);
        float length = mOffest.Length();
        mFollow!.Position = new Vector3(target.X + toward.X * length, target.Y + mOffest.Y, target.Z + toward.Z * length);
        if (isLookAtCamera) mFollow.EulerAngles = camera.EulerAngles;
    }

    /// <summary>Returns the record to its idle state; the type and any type-specific settings stay.</summary>
    internal void Clear()
    {
        mId = 0;
        mFollow = mTarget = null;
        mOffest = Vector3.Zero;
        isLookAtCamera = false;
        mIsFollow = false;
    }

    protected bool CanUpdate(out Camera camera)
    {
        camera = null!;
        if (!mIsFollow || !EngineObject.Alive(mFollow) || !EngineObject.Alive(mTarget)) return false;
        if (TransformFollowManager.Instance.MainCamera is not { } main) return false;
        camera = main;
        return true;
    }
}
