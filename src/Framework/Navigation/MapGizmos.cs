using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Framework.Navigation;

/// <summary>
/// The map editing tools' view of a <see cref="MapData"/> grid: a flat collider on layer 31 that the
/// tools' ray casts pick cells on, and the colours of the cell values.
/// <para>
/// Drawing the cells as coloured boxes belongs to an editor view, and this engine has none: nothing
/// here draws. The settings the drawing would use (<see cref="bShowGizmos"/>, <see cref="height"/>,
/// <see cref="size"/>, <see cref="colorDic"/>) are kept so that map tools and scene files keep them.
/// </para>
/// </summary>
public sealed class MapGizmos : Behaviour
{
    /// <summary>The layer the picking collider lives on.</summary>
    public const int PickingLayer = 31;

    /// <summary>The picking collider made when the node has none: flat and wide enough for any map.</summary>
    public static readonly Vector3 DefaultColliderSize = new(1000f, 0.1f, 1000f);

    public bool bShowGizmos = true;
    public float height = 2f;
    public float size = 0.4f;
    public MapData? mapData;

    /// <summary>The node's box collider, taken (or made) before the first frame.</summary>
    [NonSerialized]
    public BoxCollider? collider;

    /// <summary>Colour of each walkable cell value; blocked cells (0) are black.</summary>
    public static readonly Dictionary<int, Color> colorDic = new()
    {
        [1] = new Color(0f, 1f, 0f, 1f),
        [2] = new Color(1f, 0.92156863f, 0.015686275f, 1f),
        [3] = new Color(1f, 0f, 0f, 1f),
    };

    protected override void Start()
    {
        Node.Layer = PickingLayer;
        collider = GetComponent<BoxCollider>();
        if (collider is null)
        {
            collider = Node.AddComponent<BoxCollider>();
            collider.Size = DefaultColliderSize;
        }
    }
}
