using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Navigation;

namespace Game;

/// <summary>
/// Walks this node's unit mover to the ground point under a click or a touch: a ray from the main
/// camera through the pointer, cast against the ground layer only so that walls and units in the
/// way do not catch the click. The destination, the planned corners and, on quit, where the unit
/// stands are logged for unattended runs to check.
/// </summary>
public sealed class ClickToWalk : Behaviour
{
    private const float MaxRayDistance = 1000f;

    private NavComponent? _mover;

    [Serialized]
    public string GroundLayer { get; set; } = "Ground";

    protected override void Start()
    {
        _mover = GetComponent<NavComponent>();
        if (_mover is null) EngineLog.LogError($"ClickToWalk \"{Name}\" needs a NavComponent on its node to move it");
    }

    protected override void Update()
    {
        if (_mover is null || !Engine.Input.Input.PointerDown) return;
        if (!GroundPointUnder(Engine.Input.Input.PointerPosition, out var point)) return;
        _mover.SetDestination(point);
        EngineLog.Log($"Walk: destination {Format(point)} corners {string.Join(" ", _mover.path.Select(Format))}");
    }

    protected override void OnApplicationQuit() => EngineLog.Log($"Walk: player at {Format(Transform.Position)}");

    /// <summary>The ground point seen at <paramref name="screen"/> pixels; false when there is no main camera or no ground there.</summary>
    public bool GroundPointUnder(Vector2 screen, out Vector3 point)
    {
        point = default;
        var camera = Camera.Main;
        if (camera is null) return false;
        int mask = Layers.GetMask(GroundLayer);
        if (mask == 0)
        {
            EngineLog.LogError($"ClickToWalk \"{Name}\": there is no layer named \"{GroundLayer}\"");
            return false;
        }
        if (!Physics.Raycast(camera.ScreenPointToRay(new Vector3(screen, 0f)), out var hit, MaxRayDistance, mask)) return false;
        point = hit.Point;
        return true;
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
