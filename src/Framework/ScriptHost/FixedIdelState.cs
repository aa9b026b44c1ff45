using Engine.Animation;
using Engine.Core;

/// <summary>
/// Keeps the idle loops of layers 1 and 2 in step: while both are in "Idle", the layer ahead pauses
/// (its speed float "multiSpeed1" or "multiSpeed2" goes to 0) until the other catches up, and then
/// layer 2's update sets both back to 1.
/// </summary>
public class FixedIdelState : StateBehaviour
{
    private const float InStepTolerance = 0.0001f;
    private const string IdleState = "Idle";
    private const string Speed1 = "multiSpeed1";
    private const string Speed2 = "multiSpeed2";

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.LayerCount < 3)
        {
            EngineLog.LogError($"FixedIdelState on \"{animator.Name}\" needs layers 1 and 2; the controller has {animator.LayerCount}");
            return;
        }
        var first = animator.GetCurrentStateInfo(1);
        var second = animator.GetCurrentStateInfo(2);
        if (!first.IsName(IdleState) || !second.IsName(IdleState)) return;
        float t1 = first.NormalizedTime, t2 = second.NormalizedTime;
        if (MathF.Abs(t1 - t2) > InStepTolerance)
        {
            bool firstAhead = t1 > t2;
            animator.SetFloat(Speed1, firstAhead ? 0f : 1f);
            animator.SetFloat(Speed2, firstAhead ? 1f : 0f);
        }
        else if (layerIndex == 2 && (animator.GetFloat(Speed1) == 0f || animator.GetFloat(Speed2) == 0f))
        {
            animator.SetFloat(Speed1, 1f);
            animator.SetFloat(Speed2, 1f);
        }
    }
}
