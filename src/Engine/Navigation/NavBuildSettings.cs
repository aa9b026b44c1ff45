namespace Engine.Navigation;

/// <summary>
/// The agent a mesh is baked for: edges are pulled in by <see cref="AgentRadius"/> so that an agent's
/// centre may go anywhere on the mesh; ground steeper than <see cref="MaxSlope"/> degrees is not walkable.
/// </summary>
public sealed record NavBuildSettings(float AgentRadius = 0.5f, float AgentHeight = 2f, float MaxSlope = 45f);
