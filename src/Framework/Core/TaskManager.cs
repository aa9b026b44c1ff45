using Engine.Core;

/// <summary>
/// The host of the framework's resumable routines when no other component owns them. Created on first
/// access on a plain root node "TaskManager" that is not kept across scene loads: a scene load ends it
/// with every routine on it, and the next access makes a new one. Callers that must outlive a scene
/// load keep their own host. Main thread only.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed partial class TaskManager : Behaviour
{
    public const string NodeName = "TaskManager";

    private static TaskManager? _instance;

    public static TaskManager Instance
    {
        get
        {
            if (!Alive(_instance)) _instance = new Node(NodeName).AddComponent<TaskManager>();
            return _instance!;
        }
    }
}
