namespace Engine.Rendering;

/// <summary>What a command draws into or reads from.</summary>
public enum RenderTargetKind
{
    /// <summary>The colour the camera is drawing this frame (offscreen while passes run).</summary>
    CameraColor,
    /// <summary>Where the camera's picture ends up: its target texture, or its part of the screen.</summary>
    CameraTarget,
    /// <summary>A temporary target held by the camera under a property id.</summary>
    Temporary,
    /// <summary>A render texture of the caller's.</summary>
    Texture,
}

/// <summary>A handle on a target, resolved when its command runs.</summary>
public readonly record struct RenderTargetId(RenderTargetKind Kind, int Id = 0, RenderTexture? Texture = null)
{
    public static RenderTargetId CameraColor => new(RenderTargetKind.CameraColor);

    public static RenderTargetId CameraTarget => new(RenderTargetKind.CameraTarget);

    /// <summary>The temporary held under the id of <paramref name="name"/>.</summary>
    public static RenderTargetId Temporary(string name) => new(RenderTargetKind.Temporary, ShaderPropertyId.Of(name));

    public static RenderTargetId Temporary(int id) => new(RenderTargetKind.Temporary, id);

    public static RenderTargetId Of(RenderTexture texture) => new(RenderTargetKind.Texture, 0, texture);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.Temporary => $"Temporary {ShaderPropertyId.NameOf(Id)}",
        RenderTargetKind.Texture => $"Texture {Texture?.Name}",
        _ => Kind.ToString(),
    };
}
