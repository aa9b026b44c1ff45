using Engine.Core;
using Engine.Scripting;

/// <summary>Carries a lifetime, set in the scene, for the scripts that stop particle effects; it does nothing itself.</summary>
[ScriptFacing]
public class ParticleSystemStop : Component
{
    public float LifeTime;
}
