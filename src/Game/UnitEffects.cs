using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Render;

namespace Game;

/// <summary>
/// The scene effects of a player's unit, attached once the unit shows up: an arrow above it held
/// pointing north by <see cref="FixedEffectRotation"/>, and, where the scene has a walk path, a decal
/// zone across it with a capsule collider on the unit so the zone senses it. A HUD line and a log
/// line on each change tell whether the unit's material is lifted into the decal queue.
/// </summary>
public sealed class UnitEffects : Behaviour
{
    private const string HudKey = "decal";

    public string UnitPath = "GameLuach/Unit";

    /// <summary>The decal zone's box; no zone when its size is zero.</summary>
    public Vector3 ZoneCentre;
    public Vector3 ZoneSize;

    private Node? _unit;
    private Renderer? _renderer;
    private int _shownQueue = -1;

    protected override void Start()
    {
        if (ZoneSize == Vector3.Zero) return;
        var mark = SceneEffectsSample.Child(Node, "Decal Zone", ZoneCentre with { Y = 0.03f }, PrimitiveShape.Plane,
            new Material(Shaders.Unlit, "Decal Zone") { RenderQueue = DecalTriggerManager.DecalQueue }, new Color(0.95f, 0.85f, 0.2f, 1f));
        // The plane primitive is 10 units across.
        mark.Transform.LocalScale = new Vector3(ZoneSize.X / 10f, 1f, ZoneSize.Z / 10f);
        var volume = new Node("Decal Trigger");
        volume.Transform.SetParent(Node.Transform, keepWorldPose: false);
        volume.Transform.LocalPosition = ZoneCentre;
        volume.AddComponent<BoxCollider>().Size = ZoneSize;
        volume.AddComponent<DecalTrigger>();
    }

    protected override void Update()
    {
        if (_unit is not { IsAlive: true } && Node.Find(UnitPath) is { } unit) Attach(_unit = unit);
        if (ZoneSize == Vector3.Zero || _renderer is not { IsAlive: true, HasOwnMaterial: true } renderer) return;
        int queue = renderer.OwnMaterial!.RenderQueue;
        if (queue == _shownQueue) return;
        _shownQueue = queue;
        DiagnosticText.Set(HudKey, $"decal zone: unit material queue {queue}");
        EngineLog.Log($"[decal] unit material queue {queue}");
    }

    private void Attach(Node unit)
    {
        if (ZoneSize != Vector3.Zero)
        {
            if (unit.GetComponent<Collider>() is null) unit.AddComponent<CapsuleCollider>();
            // Decal zones lift the unit's own material, so it gets one from the start.
            _renderer = unit.GetComponentInChildren<MeshRenderer>();
            _ = _renderer?.OwnMaterial;
        }
        var arrow = new Node("Heading Arrow");
        arrow.Transform.SetParent(unit.Transform, keepWorldPose: false);
        arrow.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
        arrow.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        arrow.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.6f);
        arrow.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, "Heading Arrow") { Color = new Color(0.2f, 0.9f, 1f) };
        arrow.AddComponent<FixedEffectRotation>().SetRotation(Vector3.Zero);
    }

    protected override void OnDestroy() => DiagnosticText.Remove(HudKey);
}
