namespace Engine.Animation;

/// <summary>
/// Code attached to a controller state. Each animator creates its own instance per state; the
/// animator calls <see cref="OnStateEnter"/> when its layer enters the state, <see cref="OnStateUpdate"/>
/// on every later step spent in it and <see cref="OnStateExit"/> when it leaves.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
