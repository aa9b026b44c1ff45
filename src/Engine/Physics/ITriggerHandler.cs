namespace Engine.Physics;

/// <summary>
/// Implemented by behaviours that want to hear about trigger contacts. At the end of each fixed step,
/// when a trigger collider and another collider start or stop touching, the behaviours on both
/// colliders' nodes (and on the node of each collider's <see cref="KinematicBody"/>, when that is
/// another node) that are active and enabled get the call, with the other collider. Exits come before
/// enters. A collider that was disabled or destroyed ends its contacts at the next fixed step; the
/// collider handed to an exit may then be destroyed already (check <c>IsAlive</c>).
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}
