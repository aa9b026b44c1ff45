namespace Engine.Rendering;

/// <summary>The renderer features of a pipeline, in the order the pipeline walks them.</summary>
public sealed class RendererData
{
    public List<RendererFeature> Features { get; } = new();

    /// <summary>The first feature of that name (ordinal), or null.</summary>
    public RendererFeature? Find(string name)
    {
        foreach (var feature in Features)
            if (string.Equals(feature.Name, name, StringComparison.Ordinal)) return feature;
        return null;
    }
}
