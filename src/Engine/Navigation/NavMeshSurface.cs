using Engine.Assets;
using Engine.Core;

namespace Engine.Navigation;

/// <summary>
/// Puts a baked navigation mesh into the world while enabled: the stored form in <see cref="Source"/>
/// (a text asset, usually from the scene's bundle) or data handed over in <see cref="Data"/>.
/// The mesh is baked in world coordinates, so the surface node's own pose does not move it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? _data;

    /// <summary>The stored mesh, read when the surface is first enabled unless <see cref="Data"/> was set.</summary>
    [Serialized]
    public TextAsset? Source { get; set; }

    /// <summary>The mesh; setting it while enabled swaps the registered mesh.</summary>
    public NavMeshData? Data
    {
        get => _data;
        set
        {
            _data = value;
            if (!IsActiveAndEnabled) return;
            Unregister();
            Register();
        }
    }

    /// <summary>The registered mesh while enabled, else null.</summary>
    public NavMeshInstance? Instance { get; private set; }

    protected internal override void OnEnable()
    {
        if (_data is null && Source is not null) _data = NavMeshData.FromAsset(Source);
        if (_data is null)
        {
            EngineLog.LogError($"Navigation surface \"{Name}\" has no mesh data: give it a source asset or data");
            return;
        }
        Register();
    }

    protected internal override void OnDisable() => Unregister();

    private void Register()
    {
        if (_data is not null) Instance = NavMeshService.Add(_data);
    }

    private void Unregister()
    {
        NavMeshService.Remove(Instance);
        Instance = null;
    }
}
