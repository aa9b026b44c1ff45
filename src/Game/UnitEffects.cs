using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Render;

namespace Game;

/// <summary>
/// The unit's scene effects, attached once the unit shows up: a capsule collider so decal zones
/// sense it, an arrow above it held pointing north by <see cref="FixedEffectRotation"/>, and a decal
/// zone on the walk path in front of it. A HUD line tells whether the unit's materials are lifted
/// into the decal queue.
/// </summary>
public sealed class UnitEffects : Behaviour
{
    private const string UnitPath = "GameLuach/Unit";
    private const string HudKey = "decal";
    private static readonly Vector3 ZoneCentre = new(0f, 0.5f, 0.5f);

    private Node? _unit;

    protected override void Start()
    {
        var zone = SceneEffectsSample.Child(Node, "Decal Zone", ZoneCentre with { Y = 0.03f }, PrimitiveShape.Plane, new Material(Shaders.Unlit, "Decal Zone") { RenderQueue = DecalTriggerManager.DecalQueue }, new Color(0.95f, 0.85f, 0.2f, 1f));
        zone.Transform.LocalScale = new Vector3(0.15f, 1f, 0.15f);
        var volume = new Node("Decal Trigger");
        volume.Transform.SetParent(Node.Transform, keepWorldPose: false);
        volume.Transform.LocalPosition = ZoneCentre;
        volume.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1.5f);
        volume.AddComponent<DecalTrigger>();
    }

    protected override void Update()
    {
        if (_unit is not { IsAlive: true } && Node.Find(UnitPath) is { } unit) Attach(_unit = unit);
        if (_unit?.GetComponentInChildren<MeshRenderer>() is { HasOwnMaterial: true } renderer)
            DiagnosticText.Set(HudKey, $"decal zone: unit material queue {renderer.OwnMaterial!.RenderQueue}");
    }

    private static void Attach(Node unit)
    {
        if (unit.GetComponent<Collider>() is null) unit.AddComponent<CapsuleCollider>();
        // Decal zones lift the unit's own material, so it gets one from the start.
        _ = unit.GetComponentInChildren<MeshRenderer>()?.OwnMaterial;
        var arrow = new Node("Heading Arrow");
        arrow.Transform.SetParent(unit.Transform, keepWorldPose: false);
        arrow.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        arrow.AddComponent<MeshFilter>().Mesh = Primitives.Shared(PrimitiveShape.Cube);
        arrow.Transform.LocalScale = new Vector3(0.12f, 0.12f, 0.6f);
        arrow.AddComponent<MeshRenderer>().Material = new Material(Shaders.Unlit, "Heading Arrow") { Color = new Color(0.2f, 0.9f, 1f) };
        arrow.AddComponent<FixedEffectRotation>().SetRotation(Vector3.Zero);
    }

    protected override void OnDestroy() => DiagnosticText.Remove(HudKey);
}
