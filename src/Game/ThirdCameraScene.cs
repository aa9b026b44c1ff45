using Engine.Core;
using Engine.Input;

namespace Game;

/// <summary>
/// The third-person camera's test scene: once the camera has its working values, it takes the
/// character in <see cref="Hero"/> and starts. Holding H takes the wall away, so the camera steps back
/// out to its free following distance; letting go puts the wall back and the camera closes in.
/// </summary>
public sealed class ThirdCameraScene : Behaviour
{
    public ThirdCamera? Camera;
    public Transform? Hero;
    public Node? Wall;
    private bool _started;

    protected override void Update()
    {
        if (!Alive(Camera) || !Alive(Hero)) return;
        if (!_started)
        {
            _started = true;
            Camera!.target = Hero;
            Camera.InitCamera();
        }
        if (Alive(Wall)) Wall!.SetActive(!Engine.Input.Input.GetKey(Key.H));
    }
}
