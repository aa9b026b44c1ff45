using System.Numerics;

namespace Engine.Rendering;

/// <summary>The lighting a camera pass draws with: one directional light and an ambient colour.</summary>
/// <param name="Direction">Unit world direction the light travels.</param>
/// <param name="Color">The light's colour times its intensity; black when there is no light.</param>
/// <param name="Ambient">Light reaching every surface from all sides.</param>
public readonly record struct SceneLighting(Vector3 Direction, Color Color, Color Ambient)
{
    /// <summary>Without any light: no direct light and a mid-grey ambient, so lit surfaces stay visible.</summary>
    public static SceneLighting Unlit => new(-Vector3.UnitY, Color.Black, Color.Gray);

    /// <summary>The lighting of the main light, or <see cref="Unlit"/> when there is none.</summary>
    public static SceneLighting FromScene()
    {
        var light = Light.Main;
        if (light is null) return Unlit;
        var color = light.Color * light.Intensity;
        return new SceneLighting(light.Direction, color with { A = 1f }, light.AmbientColor);
    }
}
