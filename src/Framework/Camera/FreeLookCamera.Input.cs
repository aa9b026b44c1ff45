using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;

/// <summary>
/// The free-look camera's input step and the motion of its states. Each touch is tested against the
/// UI once, when it begins: only fingers that began off the UI drag (one finger) or pinch (two).
/// With mouse input only presses are tested, so the mouse never turns or zooms the camera.
/// </summary>
public partial class FreeLookCamera
{
    public const string DragScreenEvent = "E_DRAG_SCREEN";
    public const string ZoomScreenEvent = "E_ZOOM_SCREEN";

    /// <summary>How close the body's distance must come to the zoom target to count as there.</summary>
    public const float ZoomReachedTolerance = 0.001f;

    private const float DragPixelsPerUnit = 20f;
    private const float PinchPixelsPerUnit = 500f;

    private static readonly object?[] s_dragEventArgs = [DragScreenEvent];
    private static readonly object?[] s_zoomEventArgs = [ZoomScreenEvent];
    private static readonly HashSet<string> s_reportedBroadcastFailures = new(StringComparer.Ordinal);

    /// <summary>Forgets which broadcast failures were reported, so that a test sees its own.</summary>
    internal static void ResetReportedFailures() => s_reportedBroadcastFailures.Clear();

    private void InputStep(Transform follow)
    {
        m_IsClickUI1 = m_IsClickUI2 = false;
        if (Application.IsMobilePlatform) TestTouches();
        else TestMousePress();
        ZoomStep();
        RotationStep(follow);
    }

    private void TestTouches()
    {
        int touches = Input.TouchCount;
        if (touches == 1)
        {
            TestTouch(Input.GetTouch(0), ref m_IsClickUI1, ref isBeginTouch1);
            if (Input.GetTouch(0).Phase == TouchPhase.Began) m_IsUIPointerDown = false;
        }
        else if (touches == 2)
        {
            TestTouch(Input.GetTouch(0), ref m_IsClickUI1, ref isBeginTouch1);
            TestTouch(Input.GetTouch(1), ref m_IsClickUI2, ref isBeginTouch2);
            m_IsUIPointerDown = false;
        }
    }

    private void TestTouch(Touch touch, ref bool clickedUI, ref bool beganOffUI)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            bool ui = IsUITouch(touch.Position);
            clickedUI = ui;
            beganOffUI = !ui;
        }
        else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            beganOffUI = false;
        }
    }

    private bool IsUITouch(Vector2 position) =>
        (m_IsUIPointerDown && joystickBounds.Contains(position)) || EngineFuncHelper.IsPointerOverUIObject(position);

    private void TestMousePress()
    {
        if (!Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1)) return;
        bool ui = m_IsUIPointerDown || EngineFuncHelper.IsPointerOverUIObject(Input.MousePosition);
        m_IsClickUI1 = ui;
        m_IsUIPointerDown = false;
        isBeginTouch1 = !ui;
    }

    private void ZoomStep()
    {
        if (!canZoom) return;
        if (!disableCameraZoom && Input.TouchCount == 2 && isBeginTouch1 && isBeginTouch2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (t0.Phase == TouchPhase.Moved && t1.Phase == TouchPhase.Moved
                && !joystickBounds.Contains(t0.Position) && !joystickBounds.Contains(t1.Position))
            {
                if (m_ZoomCameraDistance == -1f) m_ZoomCameraDistance = BodyDistance;
                float previousGap = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
                float currentGap = Vector2.Distance(t0.Position, t1.Position);
                m_ZoomCameraDistance += (previousGap - currentGap) / PinchPixelsPerUnit * scrollSpeed;
            }
        }
        if (m_ZoomCameraDistance == -1f) return;
        if (zoomCameraLerpSpeed == -1f) zoomCameraLerpSpeed = initZoomCameraLerpSpeed;
        m_ZoomCameraDistance = Math.Max(minZoom, Math.Min(maxZoom, m_ZoomCameraDistance));
        float distance = BodyDistance;
        // The approach below is a share of the gap each frame and would stop a few float steps short.
        if (MathF.Abs(distance - m_ZoomCameraDistance) <= ZoomReachedTolerance)
        {
            SetBodyDistance(m_ZoomCameraDistance);
            m_ZoomCameraDistance = -1f;
            zoomCameraLerpSpeed = initZoomCameraLerpSpeed;
            return;
        }
        Broadcast(s_zoomEventArgs);
        SetBodyDistance(distance + (m_ZoomCameraDistance - distance) * Scalar.Clamp01(Time.DeltaTime * zoomCameraLerpSpeed));
    }

    private void RotationStep(Transform follow)
    {
        if (!canRotate) return;
        bool wasRotating = m_IsRotate;
        mouseX = mouseY = 0f;
        if (!ReadDrag(out bool applyNow)) return;
        if (applyNow || DragApplies()) ApplyDrag();
        StateMotion(follow, wasRotating);
    }

    /// <summary>Reads this frame's drag; false when a two-finger pinch ends the whole rotation step.</summary>
    private bool ReadDrag(out bool applyNow)
    {
        applyNow = false;
        int touches = Input.TouchCount;
        if (touches == 1)
        {
            var t = Input.GetTouch(0);
            if (!joystickBounds.Contains(t.Position) && (isBeginTouch1 || isBeginTouch2)) TakeDelta(t);
            if (t.Phase == TouchPhase.Moved && !disableCameraRotation) m_IsRotate = true;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_IsRotate = false;
                mouseX = mouseY = 0f;
                return true;
            }
        }
        else if (touches == 2)
        {
            if (isBeginTouch1 && isBeginTouch2) return false;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (!joystickBounds.Contains(t0.Position) && t0.Phase == TouchPhase.Moved && isBeginTouch1) TakeDelta(t0);
            if (!joystickBounds.Contains(t1.Position) && t1.Phase == TouchPhase.Moved && isBeginTouch2) TakeDelta(t1);
            if ((t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved) && !disableCameraRotation)
            {
                m_IsRotate = true;
                applyNow = true;
            }
        }
        return true;
    }

    private void TakeDelta(Touch touch)
    {
        mouseX = touch.DeltaPosition.X / DragPixelsPerUnit;
        mouseY = touch.DeltaPosition.Y / DragPixelsPerUnit;
    }

    private bool DragApplies()
    {
        if (!m_IsRotate) return false;
        if (disableCameraRotation && disableCameraRotationX)
        {
            m_IsRotate = !disableCameraRotationY;
            return !disableCameraRotationY;
        }
        m_IsRotate = true;
        return true;
    }

    private void ApplyDrag()
    {
        if (mouseX == 0f && mouseY == 0f) return;
        float dx = mouseX * rotationSpeedX, dy = mouseY * rotationSpeedY;
        if (dx * dx + dy * dy < 0.001f) return;
        Broadcast(s_dragEventArgs);
        if (!m_LockCameraPositionX && !disableCameraRotationX) m_TargetYaw += dx;
        if (!m_LockCameraPositionY && !disableCameraRotationY) m_TargetPitch -= dy;
        if (!m_IsRotate) return;
        if (m_CurState == State.ResetCamera) SwitchState(State.Normal, false);
        else if (m_CurState == State.AutoNav) SwitchState(State.AutoNavManual, false);
    }

    /// <summary>
    /// Raises a script event. A missing broadcast function or a failing listener is logged once per
    /// distinct failure and the camera goes on, so the brain and the followers still update.
    /// </summary>
    private static void Broadcast(object?[] args)
    {
        try
        {
            LuaVmManager.Instance.BrocastLuaEvent(args);
        }
        catch (Exception e)
        {
            var failure = e.GetType().Name + ": " + e.Message;
            if (s_reportedBroadcastFailures.Add(failure))
                Logger.LogError("FreeLookCamera: the script event " + args[0] + " failed (reported once): " + failure);
        }
    }
}
