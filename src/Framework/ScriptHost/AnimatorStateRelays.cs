using Engine.Animation;

/// <summary>On entering its state: <see cref="AnimatorLuaManager.EnterState"/> with the animator's hash code and the state's short-name hash.</summary>
public class AnimateEnter : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        AnimatorLuaManager.Instance.EnterState(animator.GetHashCode(), stateInfo.ShortNameHash);
}

/// <summary>On leaving its state: the scripts' <see cref="AnimatorLuaManager.StateExist"/> callback.</summary>
public class AnimateExist : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        AnimatorLuaManager.Instance.ExistState(animator.GetHashCode(), stateInfo.ShortNameHash);
}

/// <summary>
/// Tells the scripts an attack has played out: on every update once the state has played its whole
/// length, and again when the state is left.
/// </summary>
public class AttackFinish : StateBehaviour
{
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.NormalizedTime >= 1f) AnimatorLuaManager.Instance.UpdateState(animator.GetHashCode(), stateInfo.ShortNameHash);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        AnimatorLuaManager.Instance.UpdateState(animator.GetHashCode(), stateInfo.ShortNameHash);
}
