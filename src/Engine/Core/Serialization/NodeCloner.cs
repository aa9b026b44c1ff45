using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// Deep-clones a node hierarchy (a scene node or a template prototype). The clone is built as
/// detached prototypes, so nothing in it wakes while its fields are being copied; only then is it
/// attached to its parent or the active scene, which runs Awake parents first, components in order.
/// References to nodes and components inside the cloned hierarchy point at their clones; references
/// outside it, and assets, stay as they are; arrays, lists, curves and plain nested objects are copied.
/// </summary>
internal sealed class NodeCloner
{
    private readonly Dictionary<EngineObject, EngineObject> _clones = new();
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Clone)> _components = new();

    private NodeCloner() { }

    public static Node Clone(Node original, Transform? parent, bool keepWorldPose)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"cannot clone the destroyed node \"{original.Name}\"", nameof(original));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException($"cannot clone \"{original.Name}\" under a destroyed parent", nameof(parent));

        var cloner = new NodeCloner();
        var root = cloner.CopyStructure(original);
        try
        {
            cloner.CopyMembers();
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }

        if (keepWorldPose)
        {
            // The detached clone's local pose is its world pose; parenting with keepWorldPose keeps it.
            var source = original.Transform;
            root.Transform.SetLocalPositionAndRotation(source.Position, source.Rotation);
            root.Transform.LocalScale = source.LossyScale;
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPose);
        }
        else
        {
            Scenes.ActiveScene.AddRoot(root);
            root.RefreshActive();
        }
        return root;
    }

    /// <summary>Copies the nodes and components of the hierarchy, parents before children, with its own stack so any depth works.</summary>
    private Node CopyStructure(Node original)
    {
        var root = CopyNode(original, parentClone: null);
        try
        {
            var pending = new Stack<(Node Original, Node ParentClone)>();
            PushChildren(original, root, pending);
            while (pending.Count > 0)
            {
                var (node, parentClone) = pending.Pop();
                PushChildren(node, CopyNode(node, parentClone), pending);
            }
        }
        catch
        {
            EngineObject.DestroyImmediate(root);
            throw;
        }
        return root;
    }

    private static void PushChildren(Node original, Node clone, Stack<(Node, Node)> pending)
    {
        var source = original.Transform;
        for (int i = source.ChildCount - 1; i >= 0; i--) pending.Push((source.GetChild(i).Node, clone));
    }

    private Node CopyNode(Node original, Node? parentClone)
    {
        var clone = new Node(original.Name, scene: null, ui: original.Transform is UI.RectTransform);
        try
        {
            if (parentClone is not null) clone.Transform.SetParent(parentClone.Transform, keepWorldPose: false);
            clone.Tag = original.Tag;
            clone.Layer = original.Layer;
            clone.SetActive(original.ActiveSelf);
            var source = original.Transform;
            clone.Transform.SetLocalPositionAndRotation(source.LocalPosition, source.LocalRotation);
            clone.Transform.LocalScale = source.LocalScale;
            _clones[original] = clone;
            _clones[source] = clone.Transform;
            _components.Add((source, clone.Transform));

            var components = original.Components;
            for (int i = 1; i < components.Count; i++)
            {
                var component = components[i];
                var copy = clone.AddComponent(component.GetType());
                if (component is Behaviour behaviour) ((Behaviour)copy).Enabled = behaviour.Enabled;
                _clones[component] = copy;
                _components.Add((component, copy));
            }
        }
        catch when (parentClone is null)
        {
            EngineObject.DestroyImmediate(clone);
            throw;
        }
        return clone;
    }

    private void CopyMembers()
    {
        foreach (var (original, clone) in _components)
        {
            foreach (var member in SerializedMember.Of(original.GetType()))
            {
                try
                {
                    member.SetValue(clone, Copy(member.GetValue(original)));
                }
                catch (TargetInvocationException e)
                {
                    // A property that throws loses only its own value, not the clone.
                    EngineLog.LogError($"Clone of \"{original.Node.Name}\", component {original.GetType().Name}, field {member.Name}: {e.InnerException?.Message ?? e.Message}");
                }
            }
        }
    }

    private object? Copy(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return _clones.TryGetValue(engineObject, out var clone) ? clone : engineObject;
            case string:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (_copies.TryGetValue(value, out var copied)) return copied;

        if (value is Array array) return CopyArray(array);
        if (value is Maths.Curve curve) return _copies[value] = curve.Copy();
        if (SerializedTypes.IsList(type)) return CopyList((IList)value, type);
        if (!SerializedTypes.IsPlain(type)) return value;

        // A struct copies by value (its unsaved state too); a class starts fresh from its constructor.
        var copy = type.IsValueType ? RuntimeHelpers.GetObjectValue(value)! : Activator.CreateInstance(type, nonPublic: true)!;
        if (!type.IsValueType) _copies[value] = copy;
        foreach (var member in SerializedMember.Of(type)) member.SetValue(copy, Copy(member.GetValue(value)));
        return copy;
    }

    private Array CopyArray(Array array)
    {
        var copy = (Array)array.Clone();
        _copies[array] = copy;
        var element = array.GetType().GetElementType()!;
        bool flat = element.IsPrimitive || element.IsEnum || element == typeof(string) || (element.IsValueType && !SerializedTypes.IsPlain(element));
        if (array.Rank == 1 && !flat)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Copy(array.GetValue(i)), i);
        return copy;
    }

    private IList CopyList(IList list, Type type)
    {
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        _copies[list] = copy;
        foreach (var item in list) copy.Add(Copy(item));
        return copy;
    }
}
