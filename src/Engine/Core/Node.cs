namespace Engine.Core;

/// <summary>
/// A scene node: name, tag, layer, active state, a transform and an ordered list of components.
/// A new node starts as a root of the active scene. Nodes built inside a template are prototypes:
/// they are never active in the hierarchy and run no lifecycle until cloned into a scene.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class Node : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = UntaggedTag;

    public Node(string name = "Node") : this(name, Scenes.SceneForNewNodes) { }

    internal Node(string name, Scene? scene, bool ui = false)
    {
        Name = name;
        Transform = ui ? new Engine.UI.RectTransform() : new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (scene is not null)
        {
            scene.AddRoot(this);
            RefreshActive();
        }
        else IsPrototype = true;
    }

    /// <summary>Creates a node with the given components added in order.</summary>
    public Node(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>Creates a UI node, whose transform is a <see cref="Engine.UI.RectTransform"/>, with the given components added in order.</summary>
    public static Node CreateUI(string name, params Type[] components)
    {
        var node = CreateUI(name);
        foreach (var t in components) node.AddComponent(t);
        return node;
    }

    /// <summary>Creates an empty UI node (the form scripts reach: they add components by type name).</summary>
    public static Node CreateUI(string name = "Node") => new(name, Scenes.SceneForNewNodes, ui: true);

    public Transform Transform { get; }

    /// <summary>The transform as a rectangle transform; null on nodes that are not UI nodes.</summary>
    public Engine.UI.RectTransform? RectTransform => Transform as Engine.UI.RectTransform;

    /// <summary>The scene holding this node's root; null for template prototypes.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>True for nodes that belong to a template rather than a scene.</summary>
    public bool IsPrototype { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>The layer index, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of a loaded scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy state of this subtree and runs the lifecycle steps that follow.</summary>
    internal void RefreshActive()
    {
        // Parents awake before their children; each node's behaviours in component order. Walked with
        // its own stack, so a hierarchy of any depth works; a node whose state holds skips its subtree.
        var pending = new Stack<Node>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            var parent = node.Transform.Parent;
            bool should = node._activeSelf && !node.IsPrototype && !node.IsDestroyed && node.Scene is { IsLoaded: true } &&
                          (parent is null || parent.Node.ActiveInHierarchy);
            if (should == node.ActiveInHierarchy) continue;
            node.ActiveInHierarchy = should;
            if (should) Runtime.ActivateBehaviours(node);
            else Runtime.DeactivateBehaviours(node);
            for (int i = node.Transform.ChildCount - 1; i >= 0; i--) pending.Push(node.Transform.GetChild(i).Node);
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("a node has exactly one transform", nameof(type));
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"cannot create {type.FullName}"));
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component of the type named (short or full class name); null and a logged error when no such type exists.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        if (type is null)
        {
            EngineLog.LogError($"AddComponent: no component type named \"{typeName}\"");
            return null;
        }
        return AddComponent(type);
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to the destroyed node \"{Name}\"");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b && ActiveInHierarchy) Runtime.ActivateBehaviour(b);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component whose class name (short or full) is <paramref name="typeName"/>, or that derives from such a class.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsPrototype) return null;
        if ((includeInactive || ActiveSelf) && GetComponent<T>() is { } own) return own;
        var pending = new Stack<Node>();
        for (int i = Transform.ChildCount - 1; i >= 0; i--) pending.Push(Transform.GetChild(i).Node);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (!includeInactive && !node.ActiveSelf) continue;
            if (node.GetComponent<T>() is { } found) return found;
            for (int i = node.Transform.ChildCount - 1; i >= 0; i--) pending.Push(node.Transform.GetChild(i).Node);
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        var pending = new Stack<Node>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            if (!includeInactive && !node.ActiveSelf) continue;
            node.GetComponents(list);
            for (int i = node.Transform.ChildCount - 1; i >= 0; i--) pending.Push(node.Transform.GetChild(i).Node);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var n = t.Node;
            if (!includeInactive && !n.ActiveInHierarchy && !n.IsPrototype) continue;
            if (n.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var n = t.Node;
            if (!includeInactive && !n.ActiveInHierarchy && !n.IsPrototype) continue;
            n.GetComponents(list);
        }
        return list;
    }

    /// <summary>Removes a component now: the same as destroying it immediately.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.Node != this) throw new ArgumentException("the component is not on this node", nameof(component));
        DestroyImmediate(component);
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) Runtime.TearDownBehaviour(b);
        c.MarkDestroyed();
        _components.Remove(c);
        c.OnRemoved();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable the whole subtree first, then destroy it, parents before children.
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            DeactivateSubtree(this);
        }
        DestroySubtree();
        Transform.DetachForDestroy();
    }

    private static void DeactivateSubtree(Node root)
    {
        var pending = new Stack<Node>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            Runtime.DeactivateBehaviours(n);
            for (int i = n.Transform.ChildCount - 1; i >= 0; i--)
            {
                var child = n.Transform.GetChild(i).Node;
                if (!child.ActiveInHierarchy) continue;
                child.ActiveInHierarchy = false;
                pending.Push(child);
            }
        }
    }

    private void DestroySubtree()
    {
        foreach (var t in Transform.SelfAndDescendants().ToList())
        {
            var node = t.Node;
            node.MarkDestroyed();
            for (int i = node._components.Count - 1; i >= 0; i--)
                if (node._components[i] is Behaviour b) Runtime.TearDownBehaviour(b);
            foreach (var c in node._components)
            {
                c.MarkDestroyed();
                c.OnRemoved();
            }
        }
    }

    // ---- lookup ----

    /// <summary>
    /// Finds an active node by slash path from the scene roots ("GameLuach/Unit/MainPlayer"); a path
    /// of one name finds any active node with that name anywhere. A leading "/" asks for a root.
    /// </summary>
    public static Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool rootOnly = path[0] == '/';
        var trimmed = path.Trim('/');
        var slash = trimmed.IndexOf('/');
        if (slash < 0 && !rootOnly) return FindByName(trimmed);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var scene in Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                if (!root.ActiveInHierarchy || root.Name != first) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.Node.ActiveInHierarchy) return t.Node;
            }
        }
        return null;
    }

    /// <summary>The first active node with this name in the loaded scenes, depth first.</summary>
    public static Node? FindByName(string name) => FindFirstActive(n => n.Name == name);

    /// <summary>The first active node with this tag.</summary>
    public static Node? FindWithTag(string tag) => FindFirstActive(n => n._tag == tag);

    private static Node? FindFirstActive(Func<Node, bool> match)
    {
        Node? found = null;
        Scenes.VisitActive(n =>
        {
            if (!match(n)) return true;
            found = n;
            return false;
        });
        return found;
    }

    public static List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        Scenes.VisitActive(n =>
        {
            if (n._tag == tag) list.Add(n);
            return true;
        });
        return list;
    }

    /// <summary>The first active and enabled component of type <typeparamref name="T"/> in all loaded scenes.</summary>
    public static T? FindActiveComponent<T>() where T : class => FindActiveComponent(typeof(T)) as T;

    /// <summary>The first active and enabled component of <paramref name="type"/> (a class or an interface) in all loaded scenes.</summary>
    public static Component? FindActiveComponent(Type type)
    {
        Component? found = null;
        Scenes.VisitActive(n =>
        {
            foreach (var c in n._components)
            {
                if (type.IsInstanceOfType(c) && !c.IsDestroyed && (c is not Behaviour b || b.Enabled))
                {
                    found = c;
                    return false;
                }
            }
            return true;
        });
        return found;
    }

    public static List<T> FindActiveComponents<T>() where T : class
    {
        var list = new List<T>();
        Scenes.VisitActive(n =>
        {
            foreach (var c in n._components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) list.Add(t);
            return true;
        });
        return list;
    }

    // ---- cloning ----

    /// <summary>Deep-clones a node (or a template's root) into the active scene, or under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Node original, Transform? parent = null, bool keepWorldPose = false) =>
        NodeCloner.Clone(original, parent, keepWorldPose);

    public static Node Instantiate(NodeTemplate template, Transform? parent = null, bool keepWorldPose = false) =>
        NodeCloner.Clone(template.Root, parent, keepWorldPose);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = NodeCloner.Clone(original.Node, parent, false);
        return (T)clone._components[original.Node._components.IndexOf(original)];
    }
}
