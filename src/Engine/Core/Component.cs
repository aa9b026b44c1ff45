namespace Engine.Core;

/// <summary>
/// A part attached to a node. Plain components (transforms, mesh filters) carry data only; behaviours
/// add the lifecycle. A component belongs to exactly one node for its whole life.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class Component : EngineObject
{
    private Node? _node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? ThrowNotAttached();

    public Transform Transform => Node.Transform;

    public override string Name
    {
        get => _node?.Name ?? "";
        set { if (_node is not null) _node.Name = value; }
    }

    public string Tag
    {
        get => Node.Tag;
        set => Node.Tag = value;
    }

    internal void Attach(Node node) => _node = node;

    // Kept out of line so that the node's getter stays small enough to inline on hot paths.
    private Node ThrowNotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public Component? GetComponent(Type type) => Node.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInParent<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            EngineLog.LogError($"A transform cannot be destroyed on its own; destroy the node \"{Name}\" instead");
            return;
        }
        _node?.RemoveComponentNow(this);
    }

    /// <summary>Called by the node when the component leaves it, after the behaviour lifecycle has run.</summary>
    internal virtual void OnRemoved() { }
}
