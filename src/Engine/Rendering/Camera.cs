using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// Looks along its node's +Z and draws the renderers whose layer is in <see cref="CullingMask"/> into
/// its part of the screen. Camera space is left-handed like the world: +X right, +Y up, +Z forward.
/// Clip space follows the usual GPU convention (x and y in [-1, 1] across the viewport, z in [-1, 1]
/// from the near to the far plane). Screen points are pixels, origin bottom-left, with z the
/// distance in front of the camera in world units; viewport points are the same in [0, 1].
/// </summary>
[Engine.Scripting.ScriptFacing]
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private const float MinimumNearPlane = 1e-4f;

    // Live cameras (enabled, on active nodes) in the order they were enabled.
    private static readonly List<Camera> s_live = new();

    /// <summary>Orthographic (parallel) projection instead of perspective.</summary>
    public bool Orthographic;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the viewport's height in world units, for orthographic cameras.</summary>
    public float OrthographicHalfHeight = 5f;

    public float NearPlane = 0.3f;
    public float FarPlane = 1000f;

    /// <summary>Draw order: cameras with a lower depth draw first.</summary>
    public float Depth;

    public CameraClearMode ClearMode = CameraClearMode.Color;
    public Color ClearColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit mask of the layers this camera draws; all of them by default.</summary>
    public int CullingMask = Layers.Everything;

    /// <summary>The part of the screen drawn into, in normalised units (0..1, origin bottom-left).</summary>
    public Rect Viewport = Rect.Unit;

    /// <summary>Draws into this texture instead of the screen; the viewport is then a part of the texture.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Screen passes that need post-processing run for this camera only when set.</summary>
    public bool PostProcessing;

    /// <summary>Makes the camera's depth readable by shaders as "_CameraDepthTexture" while it draws.</summary>
    public bool DepthTextureRequested;

    private bool _reportedBadSetup;
    private Matrix4x4? _viewOverride;
    private Matrix4x4? _projectionOverride;

    /// <summary>The first live camera, in the order they were enabled, whose node is tagged <see cref="MainCameraTag"/>; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var camera in s_live)
                if (camera.Node.CompareTag(MainCameraTag)) return camera;
            return null;
        }
    }

    /// <summary>The live cameras sorted by depth (ties keep the order they were enabled in). Allocates a new list.</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>(s_live.Count);
            GetAllCameras(list);
            return list;
        }
    }

    public static int AllCamerasCount => s_live.Count;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the live cameras sorted by depth.</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        results.AddRange(s_live);
        // Insertion sort: stable, and camera counts are tiny.
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Depth > c.Depth)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
    }

    protected internal override void OnEnable() => s_live.Add(this);

    protected internal override void OnDisable() => s_live.Remove(this);

    // ---- viewport ----

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelViewport
    {
        get
        {
            var v = Viewport.ClampedTo(Rect.Unit);
            int width = TargetTexture is { IsAlive: true } t ? t.Width : Screen.Width;
            int height = TargetTexture is { IsAlive: true } u ? u.Height : Screen.Height;
            return new Rect(v.X * width, v.Y * height, v.Width * width, v.Height * height);
        }
    }

    /// <summary>The viewport's pixel width times the pipeline's render scale: the size the camera draws at.</summary>
    public int ScaledPixelWidth => Scaled(PixelViewport.Width);

    public int ScaledPixelHeight => Scaled(PixelViewport.Height);

    private static int Scaled(float pixels) => Math.Max(1, (int)MathF.Round(pixels * (RenderPipelineAsset.Current?.RenderScale ?? 1f)));

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float Aspect
    {
        get
        {
            var r = PixelViewport;
            return r.Width > 0f && r.Height > 0f ? r.Width / r.Height : 1f;
        }
    }

    // ---- matrices ----

    /// <summary>World to camera space (the view matrix): the camera's pose inverted, its scale ignored; or the override.</summary>
    public Matrix4x4 ViewMatrix => _viewOverride ??
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>Draws with this view matrix (row vectors) instead of the pose's until <see cref="ResetViewMatrix"/>.</summary>
    public void OverrideViewMatrix(in Matrix4x4 view) => _viewOverride = view;

    public void ResetViewMatrix() => _viewOverride = null;

    /// <summary>Draws with this projection (row vectors, clip z in [-1, 1]) until <see cref="ResetProjectionMatrix"/>.</summary>
    public void OverrideProjectionMatrix(in Matrix4x4 projection) => _projectionOverride = projection;

    public void ResetProjectionMatrix() => _projectionOverride = null;

    public bool HasViewOverride => _viewOverride.HasValue;

    public bool HasProjectionOverride => _projectionOverride.HasValue;

    private Matrix4x4 CameraToWorld =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space for this camera's projection, clip planes and aspect.</summary>
    public Matrix4x4 ProjectionMatrix => _projectionOverride ?? LensProjection;

    private Matrix4x4 LensProjection
    {
        get
        {
            var (near, far) = ClipPlanes();
            float aspect = Aspect;
            float depthScale, depthOffset;
            if (Orthographic)
            {
                float halfHeight = OrthographicHalfHeight;
                depthScale = 2f / (far - near);
                depthOffset = -(far + near) / (far - near);
                return new Matrix4x4(
                    1f / (halfHeight * aspect), 0, 0, 0,
                    0, 1f / halfHeight, 0, 0,
                    0, 0, depthScale, 0,
                    0, 0, depthOffset, 1);
            }
            float focal = 1f / MathF.Tan(FieldOfViewRadians() * 0.5f);
            depthScale = (far + near) / (far - near);
            depthOffset = -2f * far * near / (far - near);
            // Clip w is the camera-space z: perspective divides by the distance ahead.
            return new Matrix4x4(
                focal / aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, depthScale, 1,
                0, 0, depthOffset, 0);
        }
    }

    /// <summary>The clip planes in use: bad values (near not positive, far not beyond near) are corrected and reported once.</summary>
    internal (float Near, float Far) ClipPlanes()
    {
        float near = NearPlane, far = FarPlane;
        bool bad = !(near > 0f) || !(far > near) || float.IsInfinity(far);
        if (!bad) return (near, far);
        if (!_reportedBadSetup)
        {
            _reportedBadSetup = true;
            EngineLog.LogError($"Camera \"{Name}\": clip planes near {near} and far {far} are not usable (need 0 < near < far); drawing with corrected values");
        }
        near = near > 0f ? near : MinimumNearPlane;
        far = far > near && !float.IsInfinity(far) ? far : near + 1000f;
        return (near, far);
    }

    private float FieldOfViewRadians() => Math.Clamp(FieldOfView, 0.01f, 179f) * Rotations.Deg2Rad;

    // ---- point conversions ----

    /// <summary>A world point to screen pixels; z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>A world point to viewport units (0..1 across the viewport); z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, ViewMatrix);
        var (halfWidth, halfHeight) = HalfExtentsAt(cam.Z);
        if (halfHeight == 0f) return new Vector3(0.5f, 0.5f, cam.Z);
        return new Vector3(0.5f + 0.5f * cam.X / halfWidth, 0.5f + 0.5f * cam.Y / halfHeight, cam.Z);
    }

    /// <summary>A viewport point (z = distance in front of the camera) back to the world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (halfWidth, halfHeight) = HalfExtentsAt(viewport.Z);
        var cam = new Vector3((viewport.X * 2f - 1f) * halfWidth, (viewport.Y * 2f - 1f) * halfHeight, viewport.Z);
        return Vector3.Transform(cam, CameraToWorld);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelViewport;
        return new Vector3(r.Width > 0f ? (screen.X - r.X) / r.Width : 0f, r.Height > 0f ? (screen.Y - r.Y) / r.Height : 0f, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelViewport;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen pixel (z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, _) = ClipPlanes();
        var start = ViewportToWorldPoint(viewport with { Z = near });
        if (Orthographic) return new Ray(start, Transform.Forward);
        var further = ViewportToWorldPoint(viewport with { Z = near + 1f });
        return new Ray(start, further - start);
    }

    /// <summary>Half the visible width and height in camera space at a distance ahead of the camera.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentsAt(float depth)
    {
        float halfHeight = Orthographic ? OrthographicHalfHeight : MathF.Tan(FieldOfViewRadians() * 0.5f) * depth;
        return (halfHeight * Aspect, halfHeight);
    }
}
