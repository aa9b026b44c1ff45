using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Navigation;
using Engine.Rendering;

namespace Framework.Navigation;

/// <summary>
/// A ring-shaped barrier cut into the navigation mesh: 36 invisible carving walls standing tangent to a
/// circle of <see cref="radius"/> round the node, under a child "Obstacle". <see cref="ResetRadius"/>
/// scales the circle. The walls are always wide enough for neighbours to meet, so no path crosses the ring.
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class NavMeshRingObstacle : Behaviour
{
    public const int SPLIT_CNT = 36;
    private const float WallHeight = 10f;
    private const float WallThickness = 0.01f;
    private const float WallWidth = 1f;
    private const float PoolSpread = 10f;
    /// <summary>Neighbouring walls overlap by this share of the width that would just let them touch.</summary>
    private const float WallOverlap = 1.1f;

    /// <summary>The wall the others are cloned from; inactive, so it carves nowhere itself.</summary>
    internal Node? template;
    public float radius = 20f;
    internal readonly List<Node> templateList = new();
    internal Node? pool;

    protected override void Awake()
    {
        template = CreateTemplate();
        pool = new Node("Obstacle");
        pool.Transform.SetParent(Transform, keepWorldPose: true);
        pool.Transform.LocalScale = new Vector3(PoolSpread, 1f, PoolSpread);
        BuildRing();
    }

    /// <summary>Places the walls on the circle of <see cref="radius"/> × <paramref name="scale"/>; <see cref="radius"/> itself stays.</summary>
    public void ResetRadius(float scale)
    {
        if (!(scale >= 0) || !float.IsFinite(scale))
        {
            EngineLog.LogError($"NavMeshRingObstacle \"{Name}\" refuses the scale {scale}: it must be a finite number, not negative");
            return;
        }
        PlaceWalls(scale);
    }

    private Node CreateTemplate()
    {
        var wall = new Node("RingWall");
        // Inactive before its obstacle exists, so the template never carves.
        wall.SetActive(false);
        wall.Transform.SetParent(Transform, keepWorldPose: true);
        wall.Transform.LocalScale = new Vector3(WallWidth, WallHeight, WallThickness);
        wall.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        wall.AddComponent<MeshRenderer>().Enabled = false;
        wall.AddComponent<NavBoxObstacle>().Carve = true;
        return wall;
    }

    private void BuildRing()
    {
        if (templateList.Count > 0 || template is null || pool is null) return;
        for (int i = 0; i < SPLIT_CNT; i++)
        {
            var wall = Node.Instantiate(template, pool.Transform, keepWorldPose: true);
            wall.Transform.LocalRotation = Rotations.FromEuler(0, i * 360f / SPLIT_CNT, 0);
            templateList.Add(wall);
        }
        PlaceWalls(1f);
        foreach (var wall in templateList) wall.SetActive(true);
    }

    private void PlaceWalls(float scale)
    {
        if (pool is null) return;
        float ringRadius = radius * scale;
        float spread = pool.Transform.LossyScale.X;
        float width = spread > 0 ? MathF.Max(WallWidth, ClosingWidth(ringRadius) / spread) : WallWidth;
        foreach (var wall in templateList)
        {
            wall.Transform.LocalScale = new Vector3(width, WallHeight, WallThickness);
            wall.Transform.Position = Transform.Position + wall.Transform.Forward * ringRadius;
        }
    }

    /// <summary>The world width at which walls tangent to a circle of <paramref name="ringRadius"/> overlap their neighbours.</summary>
    private static float ClosingWidth(float ringRadius) => WallOverlap * 2f * MathF.Abs(ringRadius) * MathF.Tan(MathF.PI / SPLIT_CNT);
}
