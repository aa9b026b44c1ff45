using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Scripting;
using Engine.Input;

/// <summary>
/// Walks a test character without the game's scripts: the stick (or the keyboard through the stick)
/// hands it a direction, which is turned into the ground plane of the camera's yaw. The walking speed
/// is <see cref="MoveSpeed"/> × the direction's length per second (five times that with Shift held),
/// smoothed by <see cref="MoveSmoothing"/>. Without a camera the direction is used as it comes.
/// </summary>
[ScriptFacing]
public sealed class PlayerMove : Behaviour
{
    public const string NoCameraError = "PlayerMove: no ThirdCamera is set; the player moves without turning with the view";

    public static PlayerMove? instance;

    public float MoveSpeed = 0.2f;
    public bool IsSupportSmooth = true;
    public float MoveSmoothing = 0.8f;
    public Vector3 MoveDir;
    public bool JoyStickIsOperating;
    public Vector3 LoginPos;
    public Transform? SpriteRenderer;
    public ThirdCamera? camera;
    private Animator? _animator;

    protected override void Start()
    {
        instance = this;
        LoginPos = Transform.Position;
        _animator = Node.GetComponent<Animator>();
        if (Alive(camera)) camera!.InitCamera();
        else EngineLog.LogError(NoCameraError);
    }

    protected override void Update()
    {
        if (!JoyStickIsOperating) return;
        float step = MoveSpeed;
        if (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)) step *= 5f;
        step *= Time.DeltaTime;
        var position = Transform.Position;
        var target = position + MoveDir * step;
        if (IsSupportSmooth) target = position + (target - position) * Math.Clamp(MoveSmoothing, 0f, 1f);
        Transform.Position = target;
        if (MathF.Abs(MoveDir.X) > 0.01f || MathF.Abs(MoveDir.Z) > 0.01f) Transform.LookAt(target + MoveDir, Vector3.UnitY);
    }

    public void ChangeJoyDir(Vector2 dir)
    {
        MoveDir = multMainCamera(new Vector3(dir.X, 0, dir.Y));
        JoyStickIsOperating = true;
    }

    public void CancelJoyDir(Vector2 dir)
    {
        MoveDir = new Vector3(dir.X, 0, dir.Y);
        JoyStickIsOperating = false;
    }

    public void SetDir(Vector3 vector)
    {
        if (!Alive(SpriteRenderer) || (MathF.Abs(vector.X) <= 0.01f && MathF.Abs(vector.Z) <= 0.01f)) return;
        SpriteRenderer!.LookAt(SpriteRenderer.Position + vector, Vector3.UnitY);
    }

    public void PlayAnimtor(bool b) { }

    /// <summary>The direction turned about the world up axis by the camera's yaw.</summary>
    internal Vector3 multMainCamera(Vector3 dir)
    {
        if (!Alive(camera)) return dir;
        float yaw = camera!.Transform.EulerAngles.Y * 0.017453292f;
        return Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }
}
