using System.Numerics;
using Engine.Maths;

// The fixed poses, auto-navigation, reset and 2D-to-3D steps of the third-person camera.
public partial class ThirdCamera
{
    // Turns smaller than this count as already aligned: the reset snaps instead of dividing by almost nothing.
    private const float AlignedDegrees = 0.01f;

    /// <summary>Clamps without failing on crossed limits (scripts may set them): the lower one wins.</summary>
    private static float Clamp(float value, float min, float max) => value > max ? (max < min ? min : max) : value < min ? min : value;

    public void UpdateBagView(StayingType type)
    {
        oriEular = Transform.EulerAngles;
        cameraState = CameraState.Staying;
        if (type is StayingType.BagView or StayingType.StageView) stayingType = type;
        if (!Alive(target)) return;
        var table = stayingType == StayingType.StageView ? stageViewPos : bagViewPos;
        int entry = actorCareer == 2 ? 1 : 0;
        var (local, angles, back) = (table[entry], bagViewEular[entry], actorCareer == 2 ? -2.5f : -3f);
        cameraPoint = target!.Find(CameraRigManager.CameraMountPath);
        if (cameraPoint is null) return;

        var mount = cameraPoint.Position;
        var p = mount + local.Y * target.Up + local.X * target.Right + local.Z * target.Forward;
        Transform.Position = p - back * target.Forward;
        Transform.LookAt(mount);
        Transform.Position += mount - p;
        OrbitAboutRight(angles.X - SignedPitch(Transform));
        OrbitAboutTargetUp(angles.Y);
    }

    public void CloseBagView()
    {
        Transform.EulerAngles = oriEular;
        cameraState = CameraState.Following;
        stayingType = StayingType.None;
    }

    public void StartNavView(float x, float y, float z)
    {
        if (cameraState == CameraState.Staying) return;
        var destination = new Vector3(x, y, z);
        var gap = Vector3.Abs(autoMeshDst - destination);
        if (isAuoMesh && gap.X < 0.001f && gap.Y < 0.001f && gap.Z < 0.001f) return;
        if (!Alive(cameraPoint)) return;
        autoMeshDst = destination;
        cameraState = CameraState.AutoNav;
        oriPos = cameraPoint!.Position;
        deltaTime = 0f;
        isAuoMesh = true;
    }

    public void StopNavView()
    {
        if (cameraState != CameraState.AutoNav) return;
        cameraState = CameraState.Following;
        isAuoMesh = false;
        if (Alive(cameraPoint)) offset = Transform.Position - cameraPoint!.Position;
        autoMeshDst = Vector3.Zero;
    }

    public void AutoNavMesh()
    {
        if (!isAuoMesh || !Alive(cameraPoint) || !Alive(target))
        {
            cameraState = CameraState.Following;
            return;
        }
        float dt = Engine.Core.Time.DeltaTime;
        deltaTime += dt;
        var m = cameraPoint!.Position;
        var prev = oriPos;
        oriPos = m;
        if (deltaTime < 1f)
        {
            Transform.Position = m + FollowArm();
            return;
        }

        if (is3DMode)
        {
            float pitch = Transform.EulerAngles.X;
            float a = pitch > 180f ? 360f - pitch : pitch;
            float goal = Clamp(a, autoNavMinAngle, autoNavMaxAngle);
            deltaAngle = pitch > 180f ? goal - (360f - pitch) : goal - pitch;
            float limit = MathF.Abs(dt * autoNavSpeed2);
            OrbitAboutRight(MathF.Abs(goal - pitch) < limit ? goal - pitch : MathF.CopySign(limit, deltaAngle));
        }

        float cameraYaw = Transform.EulerAngles.Y, targetYaw = target!.EulerAngles.Y;
        deltaAngle = Scalar.Repeat360(targetYaw - cameraYaw + 360f);
        // Compared as the absolute difference across the 0/360 seam, so a target just past the seam is reached, not overshot.
        float difference = Scalar.DeltaAngle(cameraYaw, targetYaw);
        float yawLimit = MathF.Abs(dt * autoNavSpeed1);
        OrbitAboutTargetUp(MathF.Abs(difference) < yawLimit ? difference : deltaAngle > 180f ? -yawLimit : yawLimit);

        offset = (m - prev) + (Transform.Position - m);
        Transform.Position = m + FollowArm();
        offset = Transform.Position - m;
    }

    /// <summary>
    /// Turns the camera back behind the character, to the reset pitch, over a time set by the larger
    /// turn. Already aligned (no turn, or no frame time to divide by), it snaps to the reset angles and
    /// goes on following.
    /// </summary>
    public void ResetCamera()
    {
        if (!Alive(cameraPoint) || !Alive(target)) return;
        cameraState = CameraState.Reset;
        oriPos = cameraPoint!.Position;
        deltaAngle = Scalar.Repeat360(target!.EulerAngles.Y - Transform.EulerAngles.Y + 360f);
        deltaAngle2 = resetCameraAngle - SignedPitch(Transform);
        // The time is set by the larger of the two turns, the yaw measured the short way round.
        float yawTurn = deltaAngle > 180f ? 360f - deltaAngle : deltaAngle;
        float c = MathF.Max(yawTurn, MathF.Abs(deltaAngle2));
        needRotateTime = c / (Engine.Core.Time.DeltaTime * resetCameraSpeed);
        if (c >= AlignedDegrees && float.IsFinite(needRotateTime)) return;

        OrbitAboutRight(resetCameraAngle - SignedPitch(Transform));
        OrbitAboutTargetUp(Scalar.DeltaAngle(Transform.EulerAngles.Y, target.EulerAngles.Y));
        offset = Transform.Position - cameraPoint.Position;
        cameraState = CameraState.Following;
    }

    public void UpdateResetCamera()
    {
        if (!Alive(cameraPoint) || !Alive(target) || !(needRotateTime > 0f && float.IsFinite(needRotateTime))) return;
        var m = cameraPoint!.Position;
        var prev = oriPos;
        oriPos = m;

        float pitchStep = deltaAngle2 / needRotateTime;
        float pitchLeft = resetCameraAngle - SignedPitch(Transform);
        bool pitchDone = MathF.Abs(pitchLeft) < MathF.Abs(pitchStep);
        OrbitAboutRight(pitchDone ? pitchLeft : pitchStep);

        // The short way round: a turn of more than 180 degrees to the right is the rest of the circle to the left.
        float yawStep = (deltaAngle > 180f ? deltaAngle - 360f : deltaAngle) / needRotateTime;
        float yawLeft = Scalar.DeltaAngle(Transform.EulerAngles.Y, target!.EulerAngles.Y);
        bool yawDone = MathF.Abs(yawLeft) < MathF.Abs(deltaAngle / needRotateTime);
        OrbitAboutTargetUp(yawDone ? yawLeft : yawStep);

        offset = (m - prev) + (Transform.Position - m);
        Transform.Position = m + FollowArm();
        if (pitchDone && yawDone) cameraState = CameraState.Following;
    }

    public void SetVirtual3DCamera()
    {
        cameraState = CameraState.Virtual3D;
        oriPos = Transform.Position;
        initEular = new Vector3(virtualCameraAngle, 0, 0);
        maxAngle = minAngle = virtualCameraAngle;
        deltaAngle = minAngle - SignedPitch(Transform);
    }

    public void UpdateVirtual3DCamera()
    {
        if (!Alive(cameraPoint)) return;
        float pitch = SignedPitch(Transform);
        float limit = MathF.Abs(Engine.Core.Time.DeltaTime * virtual3DSpeed);
        float step;
        if (MathF.Abs(pitch - minAngle) < limit)
        {
            cameraState = CameraState.Following;
            step = minAngle - pitch;
        }
        else step = MathF.CopySign(limit, deltaAngle);
        OrbitAboutRight(step);
        offset = Transform.Position - cameraPoint!.Position;
    }

    public void Set3DCamera()
    {
        cameraState = CameraState.Following;
        maxAngle = initMaxAngle;
        minAngle = initMinAngle;
    }
}
