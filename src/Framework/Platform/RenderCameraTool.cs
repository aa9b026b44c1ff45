using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Renders a model through a camera of its own into a render texture, shown on a raw image when
/// one is given, and reads pictures back as PNG bytes. Every texture it makes only to read pixels
/// is destroyed once the bytes are encoded; reads that fail give null, never a blank picture.
/// </summary>
public sealed class RenderCameraTool
{
    public static Vector3 TARGET_POS = new(0f, 0.55f, 7f);
    public static Vector3 TARGET_ROT = new(0f, 180f, 0f);

    public Camera? renderCamera;
    public RenderTexture? renderTexture;
    public Node? target;

    /// <summary>A node "ModelCamera" with a camera clearing to transparent black, 10 degrees wide.</summary>
    public static Camera CreateCamera(CameraClearMode clearFlags, int layerMask)
    {
        var camera = new Node("ModelCamera").AddComponent<Camera>();
        camera.ClearMode = clearFlags;
        camera.CullingMask = layerMask;
        camera.ClearColor = new Color(0f, 0f, 0f, 0f);
        camera.FieldOfView = 10f;
        return camera;
    }

    public static RenderCameraTool CreateRender(Camera camera, RawImage? raw, int width, int height, int depth, RenderTextureFormat format)
    {
        var tool = new RenderCameraTool();
        tool.AddRenderTex(camera, width, height, depth, format);
        if (raw is not null) raw.Texture = tool.renderTexture;
        return tool;
    }

    public static RenderCameraTool CreateRender(Camera camera, int width, int height, int depth, RenderTextureFormat format) =>
        CreateRender(camera, null, width, height, depth, format);

    public void AddRenderTex(Camera camera, int width, int height, int depth, RenderTextureFormat format)
    {
        if (camera is not { IsAlive: true })
        {
            EngineLog.LogError("RenderCameraTool.AddRenderTex: no camera");
            return;
        }
        if (width <= 0 || height <= 0)
        {
            EngineLog.LogError($"RenderCameraTool.AddRenderTex: size {width}x{height} must be above zero");
            return;
        }
        renderCamera = camera;
        renderTexture ??= new RenderTexture(width, height, depth, format, "ModelCamera target");
        camera.TargetTexture = renderTexture;
    }

    /// <summary>Puts the camera under <paramref name="go"/> at the given local pose (the defaults when left out).</summary>
    public void SetTarget(Node? go, Vector3? pos = null, Vector3? rot = null)
    {
        if (go is not { IsAlive: true })
        {
            EngineLog.LogError("RenderCameraTool.SetTarget: no target node");
            return;
        }
        if (renderCamera is not { IsAlive: true } camera) return;
        target = go;
        camera.Transform.SetParent(go.Transform, keepWorldPose: false);
        camera.Transform.LocalPosition = pos ?? TARGET_POS;
        camera.Transform.LocalEulerAngles = rot ?? TARGET_ROT;
    }

    public byte[]? GetBytes() => renderTexture is { IsAlive: true } texture ? GetBytes(texture) : null;

    /// <summary>PNG bytes (with alpha) of the render texture's pixels; null when they cannot be read.</summary>
    public static byte[]? GetBytes(RenderTexture texture)
    {
        var picture = new Texture2D(texture.Width, texture.Height, texture.Name + " read");
        try
        {
            var previous = RenderTexture.Active;
            RenderTexture.Active = texture;
            bool read = picture.ReadPixels();
            RenderTexture.Active = previous;
            return read ? ImageEncoding.EncodePng(picture) : null;
        }
        finally
        {
            EngineObject.Destroy(picture);
        }
    }

    /// <summary>PNG bytes of the raw image's texture; null (logged) when it shows none.</summary>
    public static byte[]? GetBytes(RawImage image)
    {
        if (image.Texture is not { IsAlive: true } texture)
        {
            EngineLog.LogError($"RenderCameraTool.GetBytes: the raw image \"{image.Name}\" has no texture");
            return null;
        }
        var picture = TextureToTexture2D(texture);
        if (picture is null) return null;
        try
        {
            return ImageEncoding.EncodePng(picture);
        }
        finally
        {
            EngineObject.Destroy(picture);
        }
    }

    /// <summary>A readable copy of any texture, through a temporary render texture; null when it cannot be read back.</summary>
    public static Texture2D? TextureToTexture2D(Texture texture)
    {
        var temporary = RenderTexturePool.Get(new RenderTextureDescriptor(texture.Width, texture.Height, 32));
        var picture = new Texture2D(texture.Width, texture.Height, texture.Name + " copy");
        var previous = RenderTexture.Active;
        try
        {
            RenderPipeline.Blit(texture, temporary);
            RenderTexture.Active = temporary;
            if (picture.ReadPixels()) return picture;
            EngineObject.Destroy(picture);
            return null;
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexturePool.Release(temporary);
        }
    }

    public void SetVisible(bool visible)
    {
        if (renderCamera is { IsAlive: true } camera) camera.Node.SetActive(visible);
    }

    public void Destroy()
    {
        if (renderTexture is { IsAlive: true } texture) EngineObject.Destroy(texture);
        if (renderCamera is { IsAlive: true } camera) EngineObject.Destroy(camera.Node);
        renderTexture = null;
        renderCamera = null;
    }
}
