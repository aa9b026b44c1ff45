using System.Numerics;
using Engine.Core;

namespace Framework.Render;

/// <summary>Carries a size and local reference point for its node's level-of-detail group, as data for whoever sets the group up.</summary>
public sealed class LODGroupOverride : Behaviour
{
    public float lodSize = 1f;

    public Vector3 localReference = Vector3.Zero;
}
