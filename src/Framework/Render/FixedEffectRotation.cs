using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Scripting;

namespace Framework.Render;

/// <summary>Holds an effect at one world rotation every frame, whatever its parents do.</summary>
[ScriptFacing]
public sealed class FixedEffectRotation : Behaviour
{
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Euler angles in degrees; (0, 0, 0) is no rotation.</summary>
    public void SetRotation(Vector3 euler) =>
        rotation = euler.LengthSquared() < 1e-10f ? Quaternion.Identity : Rotations.FromEuler(euler);

    protected override void Update() => Transform.Rotation = rotation;
}
