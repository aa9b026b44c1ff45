using System.Numerics;
using Engine.Core;
using Engine.Scripting;

/// <summary>
/// A portrait camera: keeps its node at a fixed offset in front of the main role (along the role's
/// forward, right and up axes), facing it. It takes the role at "GameLuach/Unit/MainPlayer" when
/// enabled; without one it stays idle until scripts set <see cref="target"/>.
/// </summary>
[ScriptFacing]
public class MainRoleCamera : Behaviour
{
    public const string MainPlayerPath = "GameLuach/Unit/MainPlayer";

    public Transform? target;
    public float offsetZ = 2.63f;
    public float offsetX = -0.56f;
    public float offsetY = 0.87f;
    private Vector3 offset;

    protected override void OnEnable() => target = Node.Find(MainPlayerPath)?.Transform;

    protected override void Update()
    {
        if (!Alive(target)) return;
        offset = target!.Position + target.Up * offsetY + target.Forward * offsetZ + target.Right * offsetX;
        Transform.Rotation = Engine.Maths.Rotations.LookRotation(-target.Forward, target.Up);
        Transform.Position = offset;
    }

    public void UpdateCamera(Transform trans) { }
}
