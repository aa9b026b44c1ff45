using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic lives on a UI node below a <see cref="Canvas"/>,
/// fills its own mesh in its rectangle's local space (<see cref="FillVertices"/>), and has the
/// active <see cref="IVertexModifier"/>s on its node change that mesh in component order. The canvas
/// update refills a graphic only after <see cref="SetVerticesDirty"/> (property changes, a resized
/// rectangle, enabling) and draws graphics in hierarchy order, later ones on top; material and
/// texture changes are noticed without a refill.
/// <para>
/// The colour tints the mesh's vertex colours; <see cref="Material"/> null means the shared default
/// UI material; <see cref="MainTexture"/> is what the material samples. Raycasts hit graphics with
/// <see cref="RaycastTarget"/> set; <see cref="Maskable"/> graphics are clipped by the masks above them.
/// </para>
/// </summary>
public abstract class Graphic : Behaviour, IRectResizeHandler
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _reportedNotUI;

    /// <summary>The mesh as filled and modified, in the rectangle's local space.</summary>
    internal readonly VertexBuilder Mesh = new();

    internal bool VerticesDirty = true;

    /// <summary>Counts refills, so canvases notice a new mesh.</summary>
    internal int MeshVersion;

    [Serialized]
    public Color Color
    {
        get => _color;
        set => SetAndRefill(ref _color, value);
    }

    /// <summary>
    /// The multiplier a control's state puts over <see cref="Color"/> (white when none): a button tints its
    /// image without losing the image's own colour.
    /// </summary>
    public Color TintColor
    {
        get => _tint;
        internal set => SetAndRefill(ref _tint, value);
    }

    /// <summary>The colour the mesh's vertices carry: <see cref="Color"/> under <see cref="TintColor"/>.</summary>
    protected Color VertexColor => _color * _tint;

    /// <summary>The material to draw with; null draws with <see cref="UIMaterials.Default"/>.</summary>
    [Serialized]
    public Material? Material { get; set; }

    /// <summary>The material actually used: <see cref="Material"/> while it is alive, else the default UI material.</summary>
    public Material MaterialForRendering => Material is { IsAlive: true } m ? m : UIMaterials.Default;

    /// <summary>The texture the material samples; plain graphics sample a white pixel.</summary>
    public virtual Texture MainTexture => Texture2D.White;

    /// <summary>Whether UI raycasts can hit this graphic.</summary>
    [Serialized]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether the masks above this graphic clip its drawing.</summary>
    [Serialized]
    public bool Maskable { get; set; } = true;

    /// <summary>The node's rectangle transform; a graphic on a node that is not a UI node is an error.</summary>
    public RectTransform RectTransform =>
        Node.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on \"{Node.Name}\" needs a UI node (see Node.CreateUI)");

    /// <summary>The nearest enabled canvas at or above the node; null when the graphic is on no canvas.</summary>
    public Canvas? Canvas => Canvas.NearestTo(Node);

    /// <summary>Draw order within its canvas as of the last canvas update (later is on top); -1 when it was not drawn.</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Marks the mesh for a refill at the next canvas update.</summary>
    public void SetVerticesDirty() => VerticesDirty = true;

    /// <summary>Sets a field the mesh is filled from; a new value marks the mesh for a refill.</summary>
    protected void SetAndRefill<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    /// <summary>Marks the layout around this graphic for a rebuild (its preferred size may have changed).</summary>
    public void SetLayoutDirty()
    {
        if (Node.RectTransform is { } rect) LayoutRebuild.MarkForRebuild(rect);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>
    /// Fills the mesh in the rectangle's local space. The default is one quad over the whole
    /// rectangle in <see cref="VertexColor"/>, texture coordinates 0 to 1.
    /// </summary>
    protected virtual void FillVertices(VertexBuilder vertices)
    {
        var rect = RectTransform.Rect;
        vertices.AddQuad(rect.Min, rect.Max, ByteColor.FromColor(VertexColor), Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// A further test after the screen point fell inside the rectangle (and its masks): false lets
    /// the ray pass through here. The default accepts every point.
    /// </summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Refills <see cref="Mesh"/>: the graphic's own fill, then each active modifier on the node in component order.</summary>
    internal void RebuildMesh()
    {
        VerticesDirty = false;
        MeshVersion++;
        Mesh.Clear();
        if (Node.RectTransform is null)
        {
            if (!_reportedNotUI) EngineLog.LogError($"{GetType().Name} on \"{Node.Name}\" is not on a UI node and draws nothing (create the node with Node.CreateUI)");
            _reportedNotUI = true;
            return;
        }
        try
        {
            FillVertices(Mesh);
            var components = Node.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not IVertexModifier modifier || components[i].IsDestroyed) continue;
                if (components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                modifier.ModifyVertices(Mesh);
            }
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            Mesh.Clear();
        }
    }

    protected internal override void OnEnable() => SetAllDirty();

    protected internal override void OnDisable()
    {
        Depth = -1;
        SetLayoutDirty();
    }

    public virtual void OnRectResized() => SetVerticesDirty();
}
