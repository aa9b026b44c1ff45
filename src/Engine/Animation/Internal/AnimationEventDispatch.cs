using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation.Internal;

/// <summary>
/// Delivers a clip's events to the components of the playing node: every component with a public
/// method of the event's function name, taking the event or nothing, is called.
/// </summary>
internal static class AnimationEventDispatch
{
    private readonly record struct Receiver(MethodInfo Method, bool TakesEvent);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_receivers = new();

    /// <summary>Fires the events whose time falls in [from, to) seconds of a clip that loops every clip length.</summary>
    public static void FireBetween(Node node, AnimationClip clip, float from, float to)
    {
        if (clip.Length <= 0f || clip.Events.Count == 0 || to <= from) return;
        for (float loopStart = MathF.Floor(from / clip.Length) * clip.Length; loopStart < to; loopStart += clip.Length)
        {
            foreach (var animationEvent in clip.Events)
            {
                float at = loopStart + animationEvent.Time;
                if (at >= from && at < to) Deliver(node, animationEvent);
            }
        }
    }

    private static void Deliver(Node node, AnimationEvent animationEvent)
    {
        foreach (var component in node.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            if (s_receivers.GetOrAdd((component.GetType(), animationEvent.FunctionName), key => Find(key.Item1, key.Item2)) is not { } receiver)
                continue;
            try
            {
                receiver.Method.Invoke(component, receiver.TakesEvent ? [animationEvent] : null);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e);
            }
        }
    }

    private static Receiver? Find(Type type, string name)
    {
        if (type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(AnimationEvent)]) is { } withEvent)
            return new Receiver(withEvent, TakesEvent: true);
        return type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } plain
            ? new Receiver(plain, TakesEvent: false)
            : null;
    }
}
