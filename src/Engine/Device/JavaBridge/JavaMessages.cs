using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Device.JavaBridge;

/// <summary>
/// Messages from the Java side to a named node: the text goes to every method of that name taking one
/// string on the node's behaviours. Any thread may send; delivery runs on the main thread once a frame
/// after input, in the order sent, each delivery guarded so a failing receiver costs only its message.
/// A message sent during delivery waits for the next frame.
/// </summary>
public static class JavaMessages
{
    private readonly record struct Message(string Node, string Method, string Text);

    private static readonly ConcurrentQueue<Message> s_queue = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_receivers = new();
    private static readonly object[] s_argument = new object[1];

    public static int PendingCount => s_queue.Count;

    /// <summary>Queues <paramref name="text"/> for <paramref name="method"/> on the node named <paramref name="nodeName"/>; any thread.</summary>
    public static void Send(string nodeName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(nodeName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        s_queue.Enqueue(new Message(nodeName, method, text ?? ""));
    }

    internal static void DeliverPending()
    {
        for (int count = s_queue.Count; count > 0 && s_queue.TryDequeue(out var message); count--) Deliver(message);
    }

    private static void Deliver(Message message)
    {
        var node = Node.FindByName(message.Node);
        if (node is null)
        {
            EngineLog.LogWarning($"Java message {message.Method}: no active node \"{message.Node}\"");
            return;
        }
        bool received = false;
        foreach (var component in node.Components.ToArray())
        {
            if (component is not Behaviour behaviour || !behaviour.IsAlive) continue;
            var receiver = Receiver(behaviour.GetType(), message.Method);
            if (receiver is null) continue;
            received = true;
            try
            {
                s_argument[0] = message.Text;
                receiver.Invoke(behaviour, s_argument);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.LogException(e.InnerException ?? e);
            }
            finally
            {
                s_argument[0] = null!;
            }
        }
        if (!received) EngineLog.LogWarning($"Java message {message.Method}: nothing on \"{message.Node}\" receives it");
    }

    private static MethodInfo? Receiver(Type type, string method)
    {
        if (s_receivers.TryGetValue((type, method), out var found)) return found;
        found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
        s_receivers[(type, method)] = found;
        return found;
    }

    internal static void Reset() => s_queue.Clear();
}
