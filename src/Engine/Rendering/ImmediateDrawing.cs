using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Drawing outside the camera loop, one call at a time: pick a material pass with
/// <see cref="SetPass"/>, then draw quads in clip space into <see cref="RenderTexture.Active"/>
/// (the screen when none is active). Used for full-screen copies such as a depth copy.
/// </summary>
public static class ImmediateDrawing
{
    private static Material? s_material;
    private static int s_pass;

    /// <summary>Makes pass <paramref name="pass"/> of <paramref name="material"/> the one later quads draw with; false (logged) for a dead material.</summary>
    public static bool SetPass(Material? material, int pass)
    {
        if (material is not { IsAlive: true })
        {
            EngineLog.LogError("ImmediateDrawing: SetPass needs a live material");
            s_material = null;
            return false;
        }
        s_material = material;
        s_pass = pass;
        return true;
    }

    /// <summary>Draws quads (four clip-space corners each) with the current pass; logged and skipped without one.</summary>
    public static void Quads(ReadOnlySpan<Vector3> corners)
    {
        if (corners.Length % 4 != 0)
        {
            EngineLog.LogError($"ImmediateDrawing: {corners.Length} corners do not make whole quads");
            return;
        }
        if (s_material is not { IsAlive: true } material)
        {
            EngineLog.LogError("ImmediateDrawing: no material pass is set");
            return;
        }
        var target = RenderTexture.Active is { IsAlive: true } active ? active : null;
        RenderPipeline.Backend?.DrawQuads(material, s_pass, corners, target);
    }

    internal static void Reset() => s_material = null;
}
