using Engine.Core;
using Engine.Maths;
using Engine.Packages.VirtualCameras;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Pulses a virtual camera's field of view: legs toward <see cref="ShakeSize"/> times the rest value
/// (and back, with <see cref="NeedReverse"/>), each taking <see cref="ShakeTime"/> and held for
/// <see cref="HoldOnTime"/>. Setting <see cref="isShake"/> starts the linear shake, which the
/// per-frame step runs; scripts may run the smooth variant, <see cref="StartShake2"/>, themselves.
/// With <see cref="NeedReverse"/> every leg out has a leg back: the shake runs twice
/// <see cref="ShakeTimes"/> legs, counted here, and <see cref="ShakeTimes"/> keeps the value set.
/// A leg time of zero or less finishes each leg at once.
/// </summary>
[ScriptFacing]
public class CameraShake : Behaviour
{
    public float ShakeTime = 0.01f;
    public float ShakeSize = 0.95f;
    public int ShakeTimes = 1;
    public float HoldOnTime;
    public bool NeedReverse;
    public VirtualCamera? virtualCamera;
    public Camera? camera;
    public bool isShake;
    public int curShakeTimes;
    public bool isInitSpeed;
    public float speed;
    public float calHoldOnTime;
    public float curShakeSize = 1f;
    public float fov;
    public float newFov;

    private int _legsToRun;

    protected override void Awake()
    {
        if (Alive(virtualCamera)) fov = virtualCamera!.Lens.FieldOfView;
    }

    protected override void Update()
    {
        if (isShake) StartShake3();
    }

    private float FieldOfView
    {
        get => Alive(virtualCamera) ? virtualCamera!.Lens.FieldOfView : fov;
        set
        {
            if (Alive(virtualCamera)) virtualCamera!.Lens.FieldOfView = value;
        }
    }

    public void StartShake3()
    {
        if (!isInitSpeed)
        {
            _legsToRun = NeedReverse ? ShakeTimes * 2 : ShakeTimes;
            isInitSpeed = true;
            curShakeSize = ShakeSize;
            speed = ShakeTime > 0f ? (fov * ShakeSize - fov) / ShakeTime : 0f;
        }

        float goal = fov * curShakeSize;
        if (ShakeTime > 0f)
        {
            float current = FieldOfView;
            if (speed < 0f && current > goal + 0.00001f)
            {
                FieldOfView = current + speed * Time.DeltaTime;
                return;
            }
            if (speed > 0f && current < goal - 0.00001f)
            {
                FieldOfView = current + speed * Time.DeltaTime;
                return;
            }
            if (speed == 0f) return;
        }

        if (HoldOnTime > 0f)
        {
            calHoldOnTime += Time.DeltaTime;
            FieldOfView = goal;
            if (calHoldOnTime < HoldOnTime) return;
            calHoldOnTime = 0f;
        }

        FieldOfView = goal;
        curShakeTimes += 1;
        if (curShakeTimes >= _legsToRun)
        {
            isShake = false;
            isInitSpeed = false;
            curShakeTimes = 0;
            FieldOfView = fov;
            return;
        }
        if (!NeedReverse) return;
        if (speed > 0f)
        {
            if (curShakeSize > 1f && ShakeSize > 1f) curShakeSize = 1f;
            else if (curShakeSize >= 0.99999f && ShakeSize < 1f) curShakeSize = ShakeSize;
        }
        else
        {
            if (curShakeSize < 1f && ShakeSize < 1f) curShakeSize = 1f;
            else if (curShakeSize <= 1.00001f && ShakeSize > 1f) curShakeSize = ShakeSize;
        }
        speed = -speed;
    }

    public void StartShake2()
    {
        float goal = fov * ShakeSize;
        float current = ShakeTime > 0f
            ? Scalar.SmoothDamp(FieldOfView, goal, ref newFov, ShakeTime, Time.DeltaTime)
            : goal;
        FieldOfView = current;
        bool reached = ShakeTime <= 0f
                       || (ShakeSize < 1f && current <= (double)ShakeSize * fov + ShakeTime * 0.01)
                       || (ShakeSize > 1f && current >= (double)ShakeSize * fov - ShakeTime * 0.01);
        if (!reached) return;
        FieldOfView = fov;
        curShakeTimes += 1;
        if (curShakeTimes >= ShakeTimes)
        {
            isShake = false;
            curShakeTimes = 0;
        }
    }

    public void Reset()
    {
        isShake = false;
        curShakeTimes = 0;
        isInitSpeed = false;
        NeedReverse = false;
        calHoldOnTime = 0f;
    }
}
