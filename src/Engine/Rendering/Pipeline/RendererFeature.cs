namespace Engine.Rendering;

/// <summary>
/// A switchable piece of the pipeline, listed in <see cref="RendererData.Features"/> by name. The
/// pipeline calls <see cref="Create"/> once before the feature's first camera and
/// <see cref="AddRenderPasses"/> for every camera while <see cref="IsActive"/>; a feature enqueues
/// its passes there. Serialised public fields are read from the pipeline settings file.
/// </summary>
public abstract class RendererFeature
{
    private bool _created;

    protected RendererFeature()
    {
        Name = GetType().Name;
    }

    public string Name { get; set; }

    public bool IsActive { get; set; } = true;

    /// <summary>Makes the feature's passes from its settings.</summary>
    public abstract void Create();

    public abstract void AddRenderPasses(CameraPasses passes, in CameraRenderData data);

    internal void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        Create();
    }

    /// <summary>Asks for <see cref="Create"/> to run again before the next camera (after its settings changed).</summary>
    public void Recreate() => _created = false;
}
