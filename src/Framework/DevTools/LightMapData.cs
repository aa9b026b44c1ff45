using System.Text.Json.Serialization;

/// <summary>One baked-light entry of a placement: which of the scene's lightmaps and where in it (scale x, scale y, offset x, offset y).</summary>
public sealed class LightMapData
{
    [JsonPropertyName("lightmapIndex")] public int lightmapIndex { get; set; }
    [JsonPropertyName("lightmapScaleOffset")] public float[] lightmapScaleOffset { get; set; } = [];
}
