namespace Engine.Core;

/// <summary>A loaded (or loading) scene: a name and its ordered root nodes.</summary>
[Engine.Scripting.ScriptFacing]
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(string name, bool isKeepAlive = false)
    {
        Name = name;
        IsKeepAlive = isKeepAlive;
    }

    public string Name { get; }

    /// <summary>True for the scene that holds nodes kept across scene loads.</summary>
    public bool IsKeepAlive { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(Node node)
    {
        node.Scene = this;
        node.IsPrototype = false;
        _roots.Add(node);
        foreach (var c in node.Transform.Children) c.SetSceneRecursive(this, false);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal int IndexOfRoot(Node node) => _roots.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        if (!_roots.Remove(node)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
    }

    /// <summary>Destroys every node of the scene now.</summary>
    internal void DestroyAll()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) EngineObject.DestroyImmediate(_roots[i]);
        _roots.Clear();
    }

    public override string ToString() => Name;
}
