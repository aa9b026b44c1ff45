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

    protected override void OnDestroy()
    {
        if (_texture is not null) EngineObject.Destroy(_texture);
    }
}
