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
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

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
            var method = s_methods.GetOrAdd((component.GetType(), animationEvent.FunctionName), key => Find(key.Item1, key.Item2));
            if (method is null) continue;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [animationEvent]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e);
            }
        }
    }

    private static MethodInfo? Find(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [typeof(AnimationEvent)])
        ?? type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
}
