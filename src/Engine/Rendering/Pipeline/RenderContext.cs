using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Runs command buffers for the camera being rendered: temporaries are taken from
/// <see cref="RenderTexturePool"/> and held by id for the camera (a second request for a held id
/// keeps the texture it has), and whatever is still held is released when the camera ends.
/// </summary>
public sealed class RenderContext
{
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    private readonly List<int> _ids = new();
    private IRenderBackend? _backend;
    private RenderTexture? _cameraColor;
    private RenderTexture? _cameraTarget;

    /// <summary>The event of the pass being executed.</summary>
    public int CurrentEvent { get; private set; }

    internal void BeginCamera(IRenderBackend backend, RenderTexture? cameraColor, RenderTexture? cameraTarget)
    {
        _backend = backend;
        _cameraColor = cameraColor;
        _cameraTarget = cameraTarget;
    }

    internal void SetEvent(int renderEvent) => CurrentEvent = renderEvent;

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var backend = _backend ?? throw new InvalidOperationException("ExecuteCommandBuffer outside a camera");
        backend.CommandBufferExecuting(buffer, CurrentEvent);
        var commands = buffer.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case RenderCommandKind.GetTemporary:
                    if (!_temporaries.ContainsKey(c.PropertyId)) _temporaries[c.PropertyId] = RenderTexturePool.Get(c.Descriptor);
                    break;
                case RenderCommandKind.ReleaseTemporary:
                    if (_temporaries.Remove(c.PropertyId, out var released)) RenderTexturePool.Release(released);
                    break;
                case RenderCommandKind.SetGlobalFloat:
                    ShaderGlobals.SetFloat(c.PropertyId, c.Value.X);
                    break;
                case RenderCommandKind.SetGlobalVector:
                    ShaderGlobals.SetVector(c.PropertyId, c.Value);
                    break;
                case RenderCommandKind.Blit:
                    if (TryResolve(c.Source, out var source) && source is not null && TryResolve(c.Target, out var target))
                        backend.Blit(source, target, c.Material is { IsAlive: true } m ? m : null, c.ShaderPass);
                    break;
                case RenderCommandKind.DrawMeshInstanced:
                    if (c.Mesh is { IsAlive: true } mesh && c.Material is { IsAlive: true } material && TryResolve(RenderTargetId.CameraColor, out var color))
                        backend.DrawMeshInstanced(mesh, material, c.ShaderPass, c.Matrices!, c.Count, color);
                    break;
                case RenderCommandKind.ClearTarget:
                    if (TryResolve(c.Target, out var cleared)) backend.ClearTarget(cleared, Color.FromVector4(c.Value));
                    break;
            }
        }
    }

    /// <summary>Releases the temporary held under <paramref name="id"/> now; nothing when none is held.</summary>
    public void ReleaseTemporary(int id)
    {
        if (_temporaries.Remove(id, out var released)) RenderTexturePool.Release(released);
    }

    /// <summary>The texture behind a handle; null for the screen. False (and a logged error) for a temporary not held.</summary>
    private bool TryResolve(RenderTargetId id, out RenderTexture? texture)
    {
        switch (id.Kind)
        {
            case RenderTargetKind.CameraColor:
                texture = _cameraColor;
                return true;
            case RenderTargetKind.CameraTarget:
                texture = _cameraTarget;
                return true;
            case RenderTargetKind.Texture:
                texture = id.Texture is { IsAlive: true } t ? t : null;
                return texture is not null;
            default:
                if (_temporaries.TryGetValue(id.Id, out texture)) return true;
                EngineLog.LogError($"RenderContext: the temporary \"{ShaderPropertyId.NameOf(id.Id)}\" is used before it is taken");
                return false;
        }
    }

    /// <summary>Releases every temporary the camera still holds.</summary>
    internal void EndCamera()
    {
        _ids.Clear();
        _ids.AddRange(_temporaries.Keys);
        foreach (int id in _ids) RenderTexturePool.Release(_temporaries[id]);
        _temporaries.Clear();
        _backend = null;
        _cameraColor = null;
        _cameraTarget = null;
    }
}
