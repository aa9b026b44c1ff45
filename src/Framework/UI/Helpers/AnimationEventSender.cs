using Engine.Animation;
using Engine.Core;

/// <summary>
/// Hands the animation events of the clips played on its node to one script callback. Clips reach it
/// through events naming the function "NotifyAnimationEvent".
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class AnimationEventSender : Component
{
    /// <summary>The values of one animation event, made anew for each.</summary>
    [Engine.Scripting.ScriptFacing]
    public sealed class EventData
    {
        public int intData;
        public float floatData;
        public string? stringData;
    }

    private Action<EventData>? m_Action;

    /// <summary>Replaces the callback; null clears it.</summary>
    public void SetAction(Action<EventData>? action) => m_Action = action;

    public void NotifyAnimationEvent(AnimationEvent animationEvent)
    {
        if (m_Action is null) return;
        if (animationEvent is null)
        {
            EngineLog.LogError($"AnimationEventSender on \"{Node.Name}\": no animation event given");
            return;
        }
        m_Action(new EventData
        {
            intData = animationEvent.IntParameter,
            floatData = animationEvent.FloatParameter,
            stringData = animationEvent.StringParameter,
        });
    }
}
