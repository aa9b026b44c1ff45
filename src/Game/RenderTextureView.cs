using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>Makes a render texture, has <see cref="Camera"/> draw into it and shows it on <see cref="Image"/>.</summary>
public sealed class RenderTextureView : Behaviour
{
    [Serialized]
    public Camera? Camera { get; set; }

    [Serialized]
    public RawImage? Image { get; set; }

    [Serialized]
    public int Width { get; set; } = 256;

    [Serialized]
    public int Height { get; set; } = 256;

    private RenderTexture? _texture;

    protected override void Start()
    {
        if (Camera is null || Image is null)
        {
            EngineLog.LogError($"RenderTextureView \"{Name}\" needs a camera and a raw image");
            return;
        }
        _texture = new RenderTexture(Width, Height, 24, RenderTextureFormat.Default, "View");
        Camera.TargetTexture = _texture;
        Image.Texture = _texture;
    }

    /// <summary>Reads the picture back from the GPU and logs its centre pixel, for unattended runs to check.</summary>
    protected override void OnApplicationQuit()
    {
        if (_texture is not { IsAlive: true } texture) return;
        var previous = RenderTexture.Active;
        RenderTexture.Active = texture;
        var copy = new Texture2D(texture.Width, texture.Height, "View copy");
        bool read = copy.ReadPixels();
        RenderTexture.Active = previous;
        if (read) EngineLog.Log($"RenderTextureView: centre {copy.GetPixelBytes(texture.Width / 2, texture.Height / 2)}");
        EngineObject.DestroyImmediate(copy);
    }

    protected override void OnDestroy()
    {
        if (_texture is not null) EngineObject.Destroy(_texture);
    }
}
