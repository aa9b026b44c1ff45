using Engine.Core;
using Engine.Rendering;
using Framework.Navigation;

namespace Game;

/// <summary>A HUD line saying whether the world's marker can be seen by the main camera (the camera helper's box test at its position).</summary>
public sealed class MarkerSightLine : Behaviour
{
    public const string LineKey = "marker-sight";
    public string MarkerName = "East Marker";
    private Transform? _marker;
    private int _shown = -1;

    protected override void Update()
    {
        if (!Alive(_marker)) _marker = Node.FindByName(MarkerName)?.Transform;
        if (_marker is null) return;
        var p = _marker.Position;
        int visible = CameraUtil.IsVisableInCamera(p.X, p.Y, p.Z) ? 1 : 0;
        if (visible == _shown) return;
        _shown = visible;
        DiagnosticText.Set(LineKey, MarkerName + (visible == 1 ? ": in view" : ": out of view"));
    }

    protected override void OnDisable()
    {
        DiagnosticText.Remove(LineKey);
        _shown = -1;
    }
}
