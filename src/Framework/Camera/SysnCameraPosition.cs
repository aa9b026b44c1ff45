using Engine.Core;
using Engine.Rendering;

/// <summary>Copies the main camera's position and Euler angles to this node every frame; while there is no main camera it looks again each frame.</summary>
public class SysnCameraPosition : Behaviour
{
    private Transform? mainCamera;

    protected override void Start() => mainCamera = Camera.Main?.Transform;

    protected override void Update()
    {
        if (!Alive(mainCamera)) mainCamera = Camera.Main?.Transform;
        if (mainCamera is null) return;
        Transform.Position = mainCamera.Position;
        Transform.EulerAngles = mainCamera.EulerAngles;
    }
}
