using Engine.Core;
using Engine.Navigation;

namespace Game;

/// <summary>
/// Bakes the navigation mesh from the scene's walkable ground when the scene starts (in Start, once
/// every node of the scene is active; keep this node before the units so that their agents find the mesh) and hands it to
/// the disabled <see cref="NavMeshSurface"/> on the same node, which it then enables. Walls stay out
/// of the walkable geometry and carve themselves out as box obstacles.
/// </summary>
public sealed class WalkableBaker : Behaviour
{
    [Serialized]
    public float AgentRadius { get; set; } = 0.5f;

    protected override void Start()
    {
        var surface = GetComponent<NavMeshSurface>();
        if (surface is null)
        {
            EngineLog.LogError($"WalkableBaker \"{Name}\" needs a NavMeshSurface on its node to hold the baked mesh");
            return;
        }
        var data = NavMeshBuilder.FromScene(new NavBuildSettings(AgentRadius));
        if (data is null) return; // the builder has logged why
        surface.Data = data;
        surface.Enabled = true;
    }
}
