namespace Engine.Rendering;

/// <summary>Where the scene's default environment reflection comes from.</summary>
public enum DefaultReflectionMode
{
    /// <summary>From the sky.</summary>
    Skybox,

    /// <summary>From <see cref="SceneReflection.CustomReflection"/>.</summary>
    Custom,
}

/// <summary>
/// The scene's reflection settings. Shaders read the environment reflection from the global texture
/// "_EnvironmentReflection", which <see cref="UpdateEnvironment"/> publishes: the custom texture in
/// custom mode, else none (shaders then fall back to their own sky colour).
/// </summary>
public static class SceneReflection
{
    public static readonly int EnvironmentReflectionId = ShaderPropertyId.Of("_EnvironmentReflection");

    public static DefaultReflectionMode DefaultReflectionMode { get; set; }

    public static Texture? CustomReflection { get; set; }

    /// <summary>How many times the environment was updated: lets callers see that an update happened.</summary>
    public static int EnvironmentVersion { get; private set; }

    /// <summary>Publishes the current reflection to the shaders.</summary>
    public static void UpdateEnvironment()
    {
        var texture = DefaultReflectionMode == DefaultReflectionMode.Custom && CustomReflection is { IsAlive: true } custom ? custom : null;
        ShaderGlobals.SetTexture(EnvironmentReflectionId, texture);
        EnvironmentVersion++;
    }

    internal static void Reset()
    {
        DefaultReflectionMode = DefaultReflectionMode.Skybox;
        CustomReflection = null;
        EnvironmentVersion = 0;
    }
}
