namespace Engine.Rendering;

/// <summary>The passes one camera runs this frame, as features enqueue them, and the targets they may name.</summary>
public sealed class CameraPasses
{
    private readonly List<RenderPass> _passes = new();

    /// <summary>The colour the camera draws into while its passes run.</summary>
    public RenderTargetId CameraColorTarget => RenderTargetId.CameraColor;

    /// <summary>Where the camera's picture ends up.</summary>
    public RenderTargetId CameraTarget => RenderTargetId.CameraTarget;

    public IReadOnlyList<RenderPass> Passes => _passes;

    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _passes.Add(pass);
    }

    internal void Clear() => _passes.Clear();

    /// <summary>Stable order by event (insertion sort: few passes, and equal events keep enqueue order).</summary>
    internal void SortByEvent()
    {
        for (int i = 1; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            int j = i - 1;
            while (j >= 0 && _passes[j].RenderPassEvent > pass.RenderPassEvent)
            {
                _passes[j + 1] = _passes[j];
                j--;
            }
            _passes[j + 1] = pass;
        }
    }
}
