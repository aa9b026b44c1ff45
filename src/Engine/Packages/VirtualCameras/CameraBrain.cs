using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scripting;

namespace Engine.Packages.VirtualCameras;

/// <summary>
/// Sits on the node of an engine <see cref="Camera"/> and shows the active <see cref="VirtualCamera"/>
/// through it. It does not update itself: the game calls <see cref="ManualUpdate"/>, once a frame or
/// more. The first call in a frame advances time (damping, blends); further calls in the same frame
/// compute the pose again from the same starting state, so a target moved in between is picked up
/// without damping or blending twice. When the active camera changes, the view blends from where it
/// was over <see cref="BlendTime"/> seconds (zero or less: a cut). Impulses in flight are added to the
/// written position. A pose with a non-finite value is refused: the last good one stays, logged once.
/// </summary>
[ScriptFacing]
public sealed class CameraBrain : Behaviour
{
    /// <summary>Seconds of an ease-in-out blend between two virtual cameras; zero or less cuts.</summary>
    public float BlendTime = 0.5f;

    private struct BrainState
    {
        public VirtualCamera? Shown;
        public bool HasOutput, Blending;
        public CameraPose Output, BlendFrom;
        public float BlendElapsed;
    }

    private BrainState _settled, _current;
    private int _updatedFrame = -1;
    private bool _reportedBadPose;
    private Camera? _camera;

    /// <summary>The engine camera this brain writes: the one on its node.</summary>
    public Camera? OutputCamera => Alive(_camera) ? _camera : _camera = GetComponent<Camera>();

    /// <summary>The virtual camera shown by the last update.</summary>
    public VirtualCamera? ActiveVirtualCamera => Alive(_current.Shown) ? _current.Shown : null;

    public bool IsBlending => _current.Blending;

    /// <summary>The pose written by the last update, impulses left out.</summary>
    public CameraPose OutputPose => _current.Output;

    public void ManualUpdate()
    {
        int frame = Time.FrameCount;
        if (frame != _updatedFrame)
        {
            _updatedFrame = frame;
            _settled = _current;
        }
        float deltaTime = Time.DeltaTime;
        var state = _settled;

        var live = VirtualCamera.Active;
        if (live != state.Shown)
        {
            state.Blending = state.HasOutput && live is not null && BlendTime > 0f;
            state.BlendFrom = state.Output;
            state.BlendElapsed = 0f;
            state.Shown = live;
        }
        else if (state.Blending)
        {
            state.BlendElapsed += deltaTime;
        }
        if (live is null)
        {
            _current = state;
            return;
        }

        var pose = live.Evaluate(deltaTime);
        if (state.Blending)
        {
            if (state.BlendElapsed >= BlendTime) state.Blending = false;
            else pose = CameraPose.Blend(state.BlendFrom, pose, EaseInOut(state.BlendElapsed / BlendTime));
        }

        if (!pose.IsFinite)
        {
            if (!_reportedBadPose)
            {
                _reportedBadPose = true;
                EngineLog.LogError($"CameraBrain \"{Name}\": virtual camera \"{live.Name}\" gave a pose with a value that is not a finite number; the last good pose stays");
            }
            if (!state.HasOutput)
            {
                _current = state;
                return;
            }
            pose = state.Output;
        }
        state.Output = pose;
        state.HasOutput = true;
        _current = state;
        Write(pose);
    }

    private void Write(in CameraPose pose)
    {
        var position = pose.Position + CameraImpulses.DisplacementAt(pose.Position);
        var rotation = pose.Dutch == 0f
            ? pose.Rotation
            : System.Numerics.Quaternion.Normalize(pose.Rotation * Rotations.FromEuler(0f, 0f, pose.Dutch));
        Transform.SetPositionAndRotation(position, rotation);
        if (OutputCamera is not { } camera) return;
        camera.FieldOfView = pose.FieldOfView;
        camera.Orthographic = pose.Orthographic;
        camera.OrthographicHalfHeight = pose.OrthographicSize;
    }

    private static float EaseInOut(float t)
    {
        t = Scalar.Clamp01(t);
        return t * t * (3f - 2f * t);
    }
}
