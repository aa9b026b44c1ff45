using System.Numerics;
using Engine.Core;
using Engine.Packages.VirtualCameras;
using Engine.Scripting;

/// <summary>
/// Runs a sequence of camera impulses: <see cref="count"/> units, each one event of the definition at
/// least one duration apart, a unit lasting while its hold time runs down. A duration of zero or less
/// runs the hold down by the frame time instead, so such a sequence still ends.
/// </summary>
[ScriptFacing]
public class CameraImpulse : Behaviour
{
    public const float DefaultDuration = 0.2f;

    public bool Active;
    public ImpulseDefinition impulseDefinition = new();
    public Vector3 defaultVelocity = new(0f, -1f, 0f);
    public int count = 1;
    public float holdTime;
    public float m_LastEventTime;
    public float m_CurHoldTime;

    public void StartImpulse(Vector3 velocity, int count, float time, float holdTime)
    {
        defaultVelocity = velocity;
        impulseDefinition.Duration = time;
        this.count = count;
        this.holdTime = m_CurHoldTime = holdTime;
        Active = true;
    }

    public void ResetImpulse()
    {
        CameraImpulses.Clear();
        Active = false;
        m_LastEventTime = 0f;
        defaultVelocity = new Vector3(0f, -1f, 0f);
        impulseDefinition.Duration = DefaultDuration;
        count = 0;
        holdTime = m_CurHoldTime = 0f;
    }

    protected override void Update()
    {
        if (!Active) return;
        float now = Time.TimeSinceStart;
        float duration = impulseDefinition.Duration;
        if (!(now - m_LastEventTime > duration)) return;
        if (count <= 0)
        {
            Active = false;
            return;
        }
        impulseDefinition.Raise(Transform.Position, defaultVelocity);
        m_LastEventTime = now;
        if (m_CurHoldTime > 0f)
        {
            m_CurHoldTime -= duration > 0f ? duration : Time.DeltaTime;
        }
        else
        {
            count -= 1;
            m_CurHoldTime = holdTime;
        }
    }
}
