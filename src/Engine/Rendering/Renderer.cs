using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Something the pipeline draws with a material. <see cref="Material"/> is the shared material
/// (scene files set it; every renderer naming the same asset draws with the same object);
/// <see cref="OwnMaterial"/> is this renderer's own copy, made from the shared one on first access
/// and drawn from then on, so changing it changes no other renderer. A clone of a renderer starts
/// with the shared material and no copy of its own. Culling reports visibility changes through
/// <see cref="BecameVisible"/> and <see cref="BecameInvisible"/> (visible means seen by some camera in the frame).
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> s_live = new();

    private Material? _shared;
    private Material? _own;
    private int _seenFrame = -1;

    /// <summary>The shared material; setting it drops this renderer's own copy.</summary>
    [Serialized]
    public Material? Material
    {
        get => _shared;
        set
        {
            if (ReferenceEquals(_shared, value)) return;
            _shared = value;
            DropOwnMaterial();
        }
    }

    /// <summary>This renderer's own material, copied from <see cref="Material"/> on first access; null while there is no shared one.</summary>
    public Material? OwnMaterial
    {
        get
        {
            if (_own is { IsAlive: true }) return _own;
            if (_shared is not { IsAlive: true } shared) return null;
            return _own = new Material(shared, shared.Name + " (Instance)");
        }
        set
        {
            if (!ReferenceEquals(_own, value)) DropOwnMaterial();
            _own = value;
        }
    }

    public bool HasOwnMaterial => _own is { IsAlive: true };

    /// <summary>What the pipeline draws with: the own copy once there is one, else the shared material, else the kind's default.</summary>
    public Material? MaterialForDrawing => _own is { IsAlive: true } own ? own : _shared ?? DefaultMaterial;

    /// <summary>Drawn while no material is set; null draws the pipeline's loud missing-material colour.</summary>
    protected virtual Material? DefaultMaterial => null;

    /// <summary>The mesh to draw for <paramref name="camera"/> and its row-vector local-to-world matrix; null when there is none.</summary>
    internal virtual Mesh? MeshFor(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        return GetComponent<MeshFilter>()?.Mesh;
    }

    /// <summary>Index of the baked light map this renderer samples; -1 for none.</summary>
    public int LightmapIndex = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's part of its light map.</summary>
    public Vector4 LightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>The same for the light map of real-time global illumination.</summary>
    public int RealtimeLightmapIndex = -1;

    public Vector4 RealtimeLightmapScaleOffset = new(1, 1, 0, 0);

    /// <summary>Whether the renderer casts shadows; kept for a shadow pass (the pipeline draws no shadow maps yet, as with its shadow distance).</summary>
    public bool CastShadows = true;

    /// <summary>Whether the renderer is lit by the light probes around it.</summary>
    public bool UseLightProbes = true;

    public bool IsVisible { get; private set; }

    public event Action? BecameVisible;

    public event Action? BecameInvisible;

    public int Layer => Node.Layer;

    /// <summary>
    /// The world-space box around what this renderer draws: its node's mesh box carried through the
    /// node's transform, or a box of size zero at the node's position when it has no mesh.
    /// </summary>
    public virtual Bounds Bounds =>
        GetComponent<MeshFilter>()?.Mesh is { IsAlive: true } mesh && mesh.VertexCount > 0
            ? mesh.Bounds.TransformedBy(Transform.LocalToWorldMatrix)
            : new Bounds(Transform.Position, Vector3.Zero);

    /// <summary>The live renderers in the order they were enabled.</summary>
    internal static IReadOnlyList<Renderer> LiveRenderers => s_live;

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable()
    {
        s_live.Remove(this);
        SetVisible(false);
    }

    protected internal override void OnDestroy() => DropOwnMaterial();

    internal void ReportVisibility(Camera camera, bool visible)
    {
        if (!visible) return;
        _seenFrame = Time.FrameCount;
        SetVisible(true);
    }

    /// <summary>After all cameras: renderers no camera saw this frame become invisible.</summary>
    internal static void SweepInvisible()
    {
        int frame = Time.FrameCount;
        for (int i = s_live.Count - 1; i >= 0 && i < s_live.Count; i--)
            if (s_live[i].IsVisible && s_live[i]._seenFrame != frame) s_live[i].SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        try
        {
            (visible ? BecameVisible : BecameInvisible)?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void DropOwnMaterial()
    {
        if (_own is { IsAlive: true } own) EngineObject.Destroy(own);
        _own = null;
    }
}
