using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Walks one draw group in drawing order (a node's graphics, then its children in sibling order),
/// skipping inactive nodes and nested canvases that draw as groups of their own, and keeps the
/// state the graphics inherit: the rectangle and shape masks above them, the canvas groups' alpha
/// and whether raycasts are blocked. Masks and groups above a nested draw group count too.
/// </summary>
internal sealed class CanvasWalker
{
    internal interface IVisitor
    {
        /// <summary>A graphic in drawing order; <paramref name="isShape"/> when it is the shape of a mask on its node.</summary>
        void Graphic(Graphic graphic, bool isShape, CanvasWalker walker);

        /// <summary>The end of a shape mask's subtree.</summary>
        void EndShape(ShapeMask mask, CanvasWalker walker);
    }

    private readonly List<RectMask> _rectMasks = new();
    private readonly List<ShapeMask> _shapeMasks = new();
    private readonly List<Transform> _ancestors = new();
    private IVisitor? _visitor;

    /// <summary>The rectangle masks above the current node, outermost first.</summary>
    public IReadOnlyList<RectMask> RectMasks => _rectMasks;

    /// <summary>The shape masks above the current node, outermost first.</summary>
    public IReadOnlyList<ShapeMask> ShapeMasks => _shapeMasks;

    /// <summary>The product of the canvas groups' alpha at the current node.</summary>
    public float Alpha { get; private set; } = 1f;

    public bool BlocksRaycasts { get; private set; } = true;

    public void Walk(Canvas group, IVisitor visitor)
    {
        _visitor = visitor;
        _rectMasks.Clear();
        _shapeMasks.Clear();
        Alpha = 1f;
        BlocksRaycasts = true;
        SeedFromAncestors(group);
        Visit(group.Node, isGroupRoot: true);
        _visitor = null;
    }

    /// <summary>A nested draw group inherits the masks and groups between it and its root canvas.</summary>
    private void SeedFromAncestors(Canvas group)
    {
        if (group.IsRootCanvas) return;
        var top = group.RootCanvas.Node.Transform;
        for (var t = group.Node.Transform.Parent; t is not null; t = t.Parent)
        {
            _ancestors.Add(t);
            if (t == top) break;
        }
        for (int i = _ancestors.Count - 1; i >= 0; i--)
        {
            var node = _ancestors[i].Node;
            ApplyGroups(node);
            var components = node.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is RectMask { IsActiveAndEnabled: true } rect) _rectMasks.Add(rect);
                else if (components[c] is ShapeMask { IsActiveAndEnabled: true } shape && shape.Graphic is not null) _shapeMasks.Add(shape);
            }
        }
        _ancestors.Clear();
    }

    private void Visit(Node node, bool isGroupRoot)
    {
        if (!node.ActiveInHierarchy) return;
        if (!isGroupRoot && node.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        float alpha = Alpha;
        bool blocks = BlocksRaycasts;
        ApplyGroups(node);

        RectMask? rectMask = null;
        ShapeMask? shapeMask = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask { IsActiveAndEnabled: true } r) rectMask ??= r;
            else if (components[i] is ShapeMask { IsActiveAndEnabled: true } s) shapeMask ??= s;
        }
        var shape = shapeMask?.Graphic;
        if (shape is null) shapeMask = null;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic) _visitor!.Graphic(graphic, graphic == shape, this);

        if (rectMask is not null) _rectMasks.Add(rectMask);
        if (shapeMask is not null) _shapeMasks.Add(shapeMask);
        var transform = node.Transform;
        for (int i = 0; i < transform.ChildCount; i++) Visit(transform.GetChild(i).Node, isGroupRoot: false);
        if (shapeMask is not null)
        {
            _shapeMasks.RemoveAt(_shapeMasks.Count - 1);
            _visitor!.EndShape(shapeMask, this);
        }
        if (rectMask is not null) _rectMasks.RemoveAt(_rectMasks.Count - 1);
        Alpha = alpha;
        BlocksRaycasts = blocks;
    }

    private void ApplyGroups(Node node)
    {
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
            if (group.IgnoreParentGroups)
            {
                Alpha = group.Alpha;
                BlocksRaycasts = group.BlocksRaycasts;
            }
            else
            {
                Alpha *= group.Alpha;
                BlocksRaycasts &= group.BlocksRaycasts;
            }
        }
    }
}
