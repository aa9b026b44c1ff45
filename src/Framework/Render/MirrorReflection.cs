using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Render;

/// <summary>
/// A flat reflecting surface. A hidden camera mirrors the main camera through the surface's plane
/// (the node's position and up direction), with an oblique near plane so nothing below the surface
/// shows, and renders into a square pooled texture that the surface's shared material reads as
/// "_ReflectionTex" (and, with <see cref="m_FadeDepth"/>, a depth copy as "_ReflectionDepthTex").
/// The hidden camera draws into a texture, so the pipeline draws it before the screen cameras; it
/// is drawn from its own begin notification and counts as drawn there, once a frame. A frame in
/// which the mirror cannot be set up (main camera on or below the plane, a degenerate clip plane)
/// keeps last frame's reflection.
/// </summary>
public sealed class MirrorReflection : Behaviour
{
    private static readonly Vector3[] s_fullscreenQuads = new Vector3[8];
    private static Texture2D? s_noReflection;

    public Camera? mainCamera;
    public Camera? reflectionCamera;
    public int m_TextureSize = 1024;
    public float m_ClipPlaneOffset = 0.07f;
    public int m_ReflectLayers = -1;
    public bool m_MirrorBlurOn;
    public bool m_FadeDepth;
    public Material? m_matCopyDepth;

    [NonSerialized] public RenderTexture? m_ReflectionTexture;
    [NonSerialized] public RenderTexture? m_ReflectionDepthTexture;
    [NonSerialized] public int m_OldReflectionTextureSize;

    private readonly Action<Camera> _onBeginCamera;
    private Node? _cameraNode;
    private int? _reportedBadSize;

    public MirrorReflection() => _onBeginCamera = OnBeginCameraRendering;

    protected override void OnEnable()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer is null || renderer.Material is not { IsAlive: true }) return;
        if (mainCamera is not { IsAlive: true }) mainCamera = Camera.Main;
        if (reflectionCamera is not { IsAlive: true })
        {
            _cameraNode = new Node("Mirror Refl Camera id" + InstanceId);
            _cameraNode.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            reflectionCamera = _cameraNode.AddComponent<Camera>();
            // Drawn into a texture from the start, so the pipeline draws it before the screen cameras.
            if (CreateMirrorObjects()) reflectionCamera.TargetTexture = m_ReflectionTexture;
        }
        RenderPipeline.BeginCameraRendering -= _onBeginCamera;
        RenderPipeline.BeginCameraRendering += _onBeginCamera;
    }

    protected override void OnDisable()
    {
        RenderPipeline.BeginCameraRendering -= _onBeginCamera;
        if (reflectionCamera is { IsAlive: true } camera)
        {
            camera.TargetTexture = null;
            Destroy(camera.Node);
        }
        else if (_cameraNode is { IsAlive: true } node) Destroy(node);
        reflectionCamera = null;
        _cameraNode = null;
        if (m_ReflectionTexture is not null)
        {
            // The returned texture may be lent out again: the surface must not keep showing it.
            if (GetComponent<Renderer>()?.Material is { IsAlive: true } material && ReferenceEquals(material.GetTexture("_ReflectionTex"), m_ReflectionTexture))
                material.SetTexture("_ReflectionTex", NoReflection);
            RenderTexturePool.Release(m_ReflectionTexture);
        }
        m_ReflectionTexture = null;
    }

    /// <summary>A transparent pixel: what the surface shows once its reflection is gone.</summary>
    private static Texture2D NoReflection => s_noReflection is { IsAlive: true } t ? t : s_noReflection = new Texture2D(1, 1, "No reflection");

    protected override void OnDestroy()
    {
        if (m_ReflectionDepthTexture is not null) RenderTexturePool.Release(m_ReflectionDepthTexture);
        m_ReflectionDepthTexture = null;
    }

    public void OnBeginCameraRendering(Camera camera)
    {
        if (!ReferenceEquals(camera, reflectionCamera)) return;
        var renderer = GetComponent<Renderer>();
        if (mainCamera is not { IsAlive: true } main || !IsActiveAndEnabled || renderer is not { IsActiveAndEnabled: true } ||
            renderer.Material is not { IsAlive: true } material || !CreateMirrorObjects() || !TryPlaceReflection(main, camera))
        {
            RenderPipeline.SkipAnnouncedCamera(camera);
            return;
        }

        var oldPos = main.Transform.Position;
        var euler = main.Transform.EulerAngles;
        RenderPipeline.InvertCulling = !RenderPipeline.InvertCulling;
        try
        {
            camera.Transform.Position = Vector3.Transform(oldPos, Reflection());
            camera.Transform.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
            camera.DepthTextureRequested = true;
            RenderPipeline.RenderSingleCamera(camera);
            camera.Transform.Position = oldPos;
        }
        finally
        {
            RenderPipeline.InvertCulling = !RenderPipeline.InvertCulling;
        }

        material.SetTexture("_ReflectionTex", m_ReflectionTexture);
        if (m_MirrorBlurOn) material.EnableKeyword("_MirrorBlurOn");
        else material.DisableKeyword("_MirrorBlurOn");

        if (m_FadeDepth && m_matCopyDepth is { IsAlive: true } copyDepth && m_ReflectionDepthTexture is { IsAlive: true } depth)
        {
            camera.DepthTextureRequested = true;
            var previous = RenderTexture.Active;
            RenderTexture.Active = depth;
            if (ImmediateDrawing.SetPass(copyDepth, 0)) DrawFullscreenQuad(1f);
            RenderTexture.Active = previous;
            material.SetTexture("_ReflectionDepthTex", depth);
            material.EnableKeyword("_MirrorFadeDepthOn");
        }
        else camera.DepthTextureRequested = false;
    }

    /// <summary>Two screen-filling quads at depth <paramref name="z"/>, one per winding, through the current immediate pass.</summary>
    public static void DrawFullscreenQuad(float z)
    {
        var q = s_fullscreenQuads;
        q[0] = new(-1, -1, z); q[1] = new(1, -1, z); q[2] = new(1, 1, z); q[3] = new(-1, 1, z);
        q[4] = new(-1, 1, z); q[5] = new(1, 1, z); q[6] = new(1, -1, z); q[7] = new(-1, -1, z);
        ImmediateDrawing.Quads(q);
    }

    /// <summary>Copies the lens and clearing, mirrors the view and makes the projection oblique; false (nothing changed) when that cannot be done this frame.</summary>
    private bool TryPlaceReflection(Camera main, Camera reflection)
    {
        var p = Transform.Position;
        var n = Transform.Up;
        // From on or below the plane the oblique near plane has no valid side.
        if (Vector3.Dot(n, main.Transform.Position - p) - m_ClipPlaneOffset <= 0f) return false;
        var view = main.ViewMatrix;
        var mirroredView = Reflection() * view;
        var clip = CameraSpacePlane(mirroredView, p, n, 1f, m_ClipPlaneOffset);
        if (CalculateObliqueMatrix(main.ProjectionMatrix, clip) is not { } projection) return false;

        UpdateCameraModes(main, reflection);
        reflection.OverrideViewMatrix(mirroredView);
        reflection.OverrideProjectionMatrix(projection);
        reflection.CullingMask = m_ReflectLayers;
        reflection.TargetTexture = m_ReflectionTexture;
        return true;
    }

    private Matrix4x4 Reflection()
    {
        var p = Transform.Position;
        var n = Transform.Up;
        return CalculateReflectionMatrix(new Vector4(n, -Vector3.Dot(n, p) - m_ClipPlaneOffset));
    }

    /// <summary>Makes the textures when missing or resized; false (logged once per value) for a size of zero or less.</summary>
    private bool CreateMirrorObjects()
    {
        int size = m_TextureSize;
        if (size <= 0)
        {
            if (_reportedBadSize != size)
            {
                _reportedBadSize = size;
                EngineLog.LogError($"MirrorReflection on \"{Node.Name}\": texture size {size} must be above zero");
            }
            return false;
        }
        _reportedBadSize = null;
        if (m_ReflectionTexture is not { IsAlive: true } || m_OldReflectionTextureSize != size)
        {
            if (m_ReflectionTexture is not null) RenderTexturePool.Release(m_ReflectionTexture);
            m_ReflectionTexture = RenderTexturePool.Get(new RenderTextureDescriptor(size, size, 16, RenderTextureFormat.Default, TextureFilter.Bilinear));
            m_ReflectionTexture.Name = "__MirrorReflection" + InstanceId;
            m_OldReflectionTextureSize = size;
        }
        if (m_FadeDepth && (m_ReflectionDepthTexture is not { IsAlive: true } || m_ReflectionDepthTexture.Width != size))
        {
            if (m_ReflectionDepthTexture is not null) RenderTexturePool.Release(m_ReflectionDepthTexture);
            m_ReflectionDepthTexture = RenderTexturePool.Get(new RenderTextureDescriptor(size, size, 0, RenderTextureFormat.HalfFloat, TextureFilter.Bilinear));
            m_ReflectionDepthTexture.Name = "__MirrorReflectionDepth" + InstanceId;
        }
        if (reflectionCamera is { IsAlive: true } camera && m_FadeDepth && GetComponent<Renderer>()?.Material is { IsAlive: true } material &&
            Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var inverse))
            material.SetMatrix("_ViewProjectInverse", inverse);
        return true;
    }

    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.ClearMode = src.ClearMode;
        dest.ClearColor = src.ClearColor;
        dest.FarPlane = src.FarPlane;
        dest.NearPlane = src.NearPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.OrthographicHalfHeight = src.OrthographicHalfHeight;
    }

    /// <summary>The reflection about plane (a, b, c, d) with a unit normal, for row vectors (p * R).</summary>
    internal static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1f - 2f * a * a, -2f * a * b, -2f * a * c, 0f,
            -2f * a * b, 1f - 2f * b * b, -2f * b * c, 0f,
            -2f * a * c, -2f * b * c, 1f - 2f * c * c, 0f,
            -2f * a * d, -2f * b * d, -2f * c * d, 1f);
    }

    /// <summary>The plane through <paramref name="pos"/> (pushed along the normal by the offset) in the space of <paramref name="worldToCamera"/>, facing the kept side.</summary>
    internal static Vector4 CameraSpacePlane(in Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float sideSign, float clipPlaneOffset)
    {
        var offsetPos = pos + normal * clipPlaneOffset;
        var cpos = Vector3.Transform(offsetPos, worldToCamera);
        var direction = Vector3.TransformNormal(normal, worldToCamera);
        var cnormal = direction.Length() > 1e-5f ? Vector3.Normalize(direction) * sideSign : Vector3.Zero;
        return new Vector4(cnormal, -Vector3.Dot(cpos, cnormal));
    }

    /// <summary>
    /// The projection with its near plane replaced by <paramref name="clipPlane"/> (camera space) and
    /// its far plane tilted to fit; null when the plane gives no finite matrix (it divides by zero).
    /// Works on the projection for row vectors: its third column becomes c minus its fourth.
    /// </summary>
    internal static Matrix4x4? CalculateObliqueMatrix(in Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return null;
        var q = Vector4.Transform(new Vector4(sgn(clipPlane.X), sgn(clipPlane.Y), 1f, 1f), inverse);
        float dot = Vector4.Dot(clipPlane, q);
        // Zero up to rounding: the plane passes through the far corner and the far plane would be lost.
        if (!(MathF.Abs(dot) > 1e-6f * clipPlane.Length() * q.Length())) return null;
        var c = clipPlane * (2f / dot);
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return IsFinite(m) ? m : null;
    }

    internal static float sgn(float a) => a > 0f ? 1f : a < 0f ? -1f : 0f;

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24 +
                       m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
