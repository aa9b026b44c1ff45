/*
 * Copies the light-map indices, scale-offsets and light-probe setting from one renderer to
 * another; both entry points share one light-map step and differ only in whether the probe setting
 * is written before or after it.
 */
using Engine.Rendering;

namespace Framework.Render;

/// <summary>The light-map fields one renderer copies from another.</summary>
internal static class LightmapCopy
{
    public static void LightProbesFirst(Renderer from, Renderer to)
    {
        to.UseLightProbes = from.UseLightProbes;
        Lightmaps(from, to);
    }

    public static void LightProbesLast(Renderer from, Renderer to)
    {
        Lightmaps(from, to);
        to.UseLightProbes = from.UseLightProbes;
    }

    private static void Lightmaps(Renderer from, Renderer to)
    {
        to.LightmapIndex = from.LightmapIndex;
        to.LightmapScaleOffset = from.LightmapScaleOffset;
        to.RealtimeLightmapIndex = from.RealtimeLightmapIndex;
        to.RealtimeLightmapScaleOffset = from.RealtimeLightmapScaleOffset;
    }
}
