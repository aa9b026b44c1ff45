using Engine.Core;
using Engine.Physics.Internal;

namespace Engine.Physics;

/// <summary>
/// Makes the colliders on its node and below it (down to another body) one moving body for trigger
/// contacts. The body is kinematic: it goes exactly where its transform is put, without gravity,
/// forces or collision response. Trigger contacts are looked for only where a body takes part, so a
/// trigger volume senses bodies moving into it, and a trigger with a body senses static colliders.
/// </summary>
public sealed class KinematicBody : Behaviour
{
    protected internal override void OnEnable() => PhysicsWorld.BodiesChanged();

    protected internal override void OnDisable() => PhysicsWorld.BodiesChanged();
}
