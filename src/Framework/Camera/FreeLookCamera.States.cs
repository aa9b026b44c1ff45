/*
 * Turns the camera's follow node by one frame's step and records the distance the zoom should aim
 * for. StateMotion brings the target yaw and pitch into range, then turns the node toward them or
 * hands over to AutoNavTurn or ResetTurn, which steer by the player's yaw instead. The targets
 * fall behind in those two states, so CopyFollowRotationToTargets realigns them when SwitchState
 * leaves either one. TurnToward moves at a fixed rate, while Blend closes a share of the remaining
 * gap and so slows near its goal.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// The state half of the free-look camera's rotation step: after the drag has moved the targets,
/// they are clamped and the follow node moves as the current state says. States that need the main
/// player do nothing while it is missing. Yaw differences are taken across the 0/360 seam.
/// </summary>
public partial class FreeLookCamera
{
    /// <summary>
    /// Serves both units and degrees: Near compares distances with it and NearAngle compares
    /// angles.
    /// </summary>
    private const float StateArrivedTolerance = 0.1f;

    private void StateMotion(Transform follow, bool wasRotating)
    {
        float init = CameraInitAngel;
        m_TargetYaw = Wrap360(m_TargetYaw);
        // The pitch window moves with the mode's starting pitch. With the default values it is -10
        // to 55 in 3D (start 20) and 5 to 70 in 2D (start 35).
        m_TargetPitch = ClampAngle(m_TargetPitch, init + bottomClamp_Free, init + topClamp_Free);
        var player = MainPlayer;
        float dt = Time.DeltaTime;

        switch (m_CurState)
        {
            case State.Normal:
            case State.BossBattle:
                // Restored every frame because TurnOrSnap may replace it with the boss or trap
                // speed, which would otherwise outlast its cause.
                rotationSpeed = initRotationSpeed;
                TurnOrSnap(follow, Rotations.FromEuler(m_Is3D ? m_TargetPitch : cameraInitAngel_2D, m_TargetYaw, 0f), dt, setSpeed: true);
                break;
            case State.ZoomAndRotation:
                // With setSpeed false the turn uses whatever rotationSpeed already holds, and
                // arriving does not clear isTrap.
                TurnOrSnap(follow, Rotations.FromEuler(m_TargetPitch, m_TargetYaw, 0f), dt, setSpeed: false);
                break;
            case State.AutoNav:
                if (player is not null) AutoNavTurn(follow, player, dt);
                break;
            case State.ResetCamera:
                if (player is not null) ResetTurn(follow, player, init, dt);
                break;
            case State.SwitchTo2D:
                m_TargetPitch = init;
                // Arrival is judged on the pose left by the previous frame. The blend and zoom
                // target below still run on the arriving frame.
                if (Near(CameraInitDistance, BodyDistance) && NearAngle(init, follow.EulerAngles.X)) SwitchState(State.Normal, false);
                follow.Rotation = Blend(follow.Rotation, Rotations.FromEuler(init, m_TargetYaw, 0f), switch3DTo2DResetSpeed, dt);
                SetZoomTarget(CameraInitDistance, switch3DTo2DResetSpeed);
                break;
            case State.StartCollect:
                if (player is null) break;
                // As the rig has always aimed it: the forward's y is the collect angle less the player's y.
                var f = player.Forward;
                // Negating x and z turns the view against the player's forward, toward the
                // player's front. The rotation is set outright each frame; only the distance has a
                // speed.
                follow.Rotation = Rotations.LookRotation(new Vector3(-f.X, collectAngle - f.Y, -f.Z));
                SetZoomTarget(collectDistance, collectLerpSpeed);
                break;
            case State.StartCollect2:
                // The node's rotation is left alone here. Once ResetCameraDistance raises the
                // flag, the restored distance is no longer overwritten by the collect distance.
                if (!m_NeedStopCollect) SetZoomTarget(collectDistance, collectLerpSpeed);
                break;
            case State.AutoNavManual:
                // True just on the frame the drag ends. SwitchState would refuse AutoNav while
                // m_IsRotate is still set, so the return has to wait for the release.
                if (wasRotating && !m_IsRotate)
                {
                    SwitchState(m_IsNav ? State.AutoNav : State.Normal, false);
                    break;
                }
                follow.Rotation = Rotations.FromEuler(m_Is3D ? m_TargetPitch : cameraInitAngel_2D, m_TargetYaw, 0f);
                break;
        }
    }

    /// <summary>
    /// Reaching the goal clears isLerpRotation, so a smooth turn is a one-time affair: later target
    /// changes are followed at once until something sets the flag again.
    /// </summary>
    private void TurnOrSnap(Transform follow, Quaternion goal, float dt, bool setSpeed)
    {
        if (AngleBetween(follow.Rotation, goal) == 0f)
        {
            isLerpRotation = false;
            if (setSpeed) isTrap = false;
            follow.Rotation = goal;
            return;
        }
        if (!isLerpRotation)
        {
            follow.Rotation = goal;
            return;
        }
        if (setSpeed)
        {
            if (m_isBossBattle) rotationSpeed = bossCamerafSpeed;
            // Tested after the boss speed, so the trap speed wins when both apply.
            if (isTrap) rotationSpeed = trapCamerafSpeed;
        }
        follow.Rotation = TurnToward(follow.Rotation, goal, rotationSpeed, dt);
    }

    /// <summary>
    /// Turns the node behind the player but waits until the yaw gap first exceeds
    /// autoNavRotateOffsetAngels. From then on m_AllowAutoNavAmend keeps the turn going below that
    /// limit, so it does not stall partway. With the default 30, a node at 350 and a player at 10
    /// differ by 20, and nothing turns yet.
    /// </summary>
    private void AutoNavTurn(Transform follow, Transform player, float dt)
    {
        float playerYaw = player.EulerAngles.Y;
        float difference = MathF.Abs(Scalar.DeltaAngle(follow.EulerAngles.Y, playerYaw));
        if (!m_AllowAutoNavAmend)
        {
            if (difference <= autoNavRotateOffsetAngels) return;
            m_AllowAutoNavAmend = true;
        }
        if (!TryAutoNavSpeed(difference, out float speed)) return;
        // In 2D the node keeps its present pitch, so navigation changes yaw alone.
        float pitch = m_Is3D ? autoNavRotatePitch : follow.EulerAngles.X;
        follow.Rotation = Blend(follow.Rotation, Rotations.FromEuler(pitch, playerYaw, 0f), speed, dt);
        var e = follow.EulerAngles;
        // Blending pitch and yaw together can tilt the node sideways, so any roll is removed.
        if (e.Z != 0f) follow.EulerAngles = new Vector3(e.X, e.Y, 0f);
    }

    /// <summary>The first band that reaches the difference, else the third (or the last of a shorter list).</summary>
    private bool TryAutoNavSpeed(float difference, out float speed)
    {
        speed = 0f;
        var list = autoNavRotateSpeedList;
        if (list is null || list.Count == 0)
        {
            if (!_reportedShortSpeedList)
            {
                _reportedShortSpeedList = true;
                Logger.LogError("FreeLookCamera: autoNavRotateSpeedList is empty; the camera does not turn behind the navigating player");
            }
            return false;
        }
        // Bands are tried in list order, so they must rise by angle. With limits 30, 60 and 180, a
        // difference of 45 takes the second band's speed.
        foreach (var band in list)
        {
            if (difference > band.angles) continue;
            speed = band.speed;
            return true;
        }
        speed = list[Math.Min(2, list.Count - 1)].speed;
        return true;
    }

    /// <summary>
    /// Waits for the player to stand still, then blends the node behind the player at the starting
    /// pitch and distance. The yaw to reach is read when the wait ends and kept for the frames that
    /// follow.
    /// </summary>
    private void ResetTurn(Transform follow, Transform player, float init, float dt)
    {
        var position = player.Position;
        if (Vector3.DistanceSquared(position, m_LastResetCameraMainPlayerPos) >= 1e-10f)
        {
            // Counts calls, not seconds. The frame that sees movement takes 3 to 2 and returns,
            // the next still frame leaves 1, and the one after reaches 0 and starts turning. Any
            // movement starts the count again.
            m_ResetCameraAnglesYChangeTime = 3f;
            m_LastResetCameraMainPlayerPos = position;
        }
        if (m_ResetCameraAnglesYChangeTime > 0f)
        {
            m_ResetCameraAnglesYChangeTime -= 1f;
            if (m_ResetCameraAnglesYChangeTime > 0f) return;
            m_TargetResetCameraMainPlayerAnglesY = player.EulerAngles.Y;
        }
        var e = follow.EulerAngles;
        if (NearAngle(init, e.X) && NearAngle(player.EulerAngles.Y, e.Y) && Near(CameraInitDistance, BodyDistance))
        {
            SwitchState(State.Normal, false);
            // Must follow SwitchState, which copies the node's rotation into the targets on
            // leaving this state. Step reads a yaw of 0 as unset and takes the node's own yaw on
            // the next frame.
            m_TargetYaw = 0f;
            m_TargetPitch = init;
        }
        follow.Rotation = Blend(follow.Rotation, Rotations.FromEuler(init, m_TargetResetCameraMainPlayerAnglesY, 0f), resetCameraSpeed, dt);
        SetZoomTarget(CameraInitDistance, resetCameraSpeed);
    }

    private void SetZoomTarget(float distance, float speed)
    {
        m_ZoomCameraDistance = distance;
        zoomCameraLerpSpeed = speed;
    }

    /// <summary>Leaving a reset or auto-navigation: the follow node's rotation becomes the targets, pitch kept inside its window.</summary>
    private void CopyFollowRotationToTargets()
    {
        if (FollowTarget is not { } follow) return;
        var e = follow.EulerAngles;
        m_TargetYaw = e.Y;
        float p = e.X, init = CameraInitAngel;
        // Brings a reading from the top of the circle next to the window: in 3D with the defaults,
        // 355 becomes -5 rather than being clamped to 55.
        if (p > init + topClamp_Free) p -= 360f;
        if (p < init + bottomClamp_Free) p += 360f;
        m_TargetPitch = p;
    }

    /// <summary>
    /// Enabling re-arms the wait for a large yaw gap; disabling hands the node's present rotation
    /// to the targets, so the next state starts from the current view.
    /// </summary>
    private void EnableAutoNavMode(bool enable)
    {
        if (enable) m_AllowAutoNavAmend = false;
        else CopyFollowRotationToTargets();
    }

    // ---- rotation maths ----

    private static float Wrap360(float angle)
    {
        // Takes off at most one turn per call: 370 becomes 10, while -10 and 360 stay as they are.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return angle;
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= StateArrivedTolerance;

    /// <summary>
    /// Measured across the seam, so 359.95 and 0.02 count as near.
    /// </summary>
    private static bool NearAngle(float a, float b) => MathF.Abs(Scalar.DeltaAngle(a, b)) <= StateArrivedTolerance;

    /// <summary>Degrees between two rotations; 0 when they are all but equal.</summary>
    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // cut-off below treats gaps under about 0.16 degrees as arrived.
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * Rotations.Rad2Deg;
    }

    /// <summary>Turns at <paramref name="degreesPerSecond"/>, arriving exactly.</summary>
    internal static Quaternion TurnToward(Quaternion from, Quaternion to, float degreesPerSecond, float dt)
    {
        float angle = AngleBetween(from, to);
        // Also keeps the division below from dividing by zero. At 8 degrees per second and a 0.02
        // s frame, a 16 degree gap is closed by a share of 0.01, which is 0.16 degrees.
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, degreesPerSecond * dt / angle));
    }

    /// <summary>Normalised linear blend by a share of <paramref name="rate"/> × frame time.</summary>
    internal static Quaternion Blend(Quaternion from, Quaternion to, float rate, float dt) =>
        Quaternion.Lerp(from, to, Scalar.Clamp01(rate * dt));
}
