using System.Numerics;
using Engine.Scripting;

/// <summary>
/// A follower placed like <see cref="TransformFollowHealth"/>, and scaled by its distance from the
/// camera over the far clip distance, with a flat stretch between the two bend distances.
/// </summary>
[ScriptFacing]
public class TransformFollowHealthScale : TransformFollowBase
{
    public float MIN_SIZE_DISTANCE = 2f;
    public float MAX_SIZE_DISTANCE = 1f;
    public Vector3 vet3 = Vector3.One;

    public TransformFollowHealthScale() => mFollowType = EnumTransformFollowType.AngleAndScale;

    /// <summary>Sets the bend distances; a first bend of zero or less would divide by zero and is refused.</summary>
    public void SetGameConstParam(float minDistance, float maxDistance)
    {
        if (!(minDistance > 0f) || !float.IsFinite(maxDistance))
        {
            Logger.LogError($"TransformFollowHealthScale.SetGameConstParam: distances {minDistance} and {maxDistance} refused (the first must be above zero); kept {MIN_SIZE_DISTANCE} and {MAX_SIZE_DISTANCE}");
            return;
        }
        MIN_SIZE_DISTANCE = minDistance;
        MAX_SIZE_DISTANCE = maxDistance;
    }

    public float GetHealthBaseScale(float distance)
    {
        if (TransformFollowManager.Instance.MainCamera is not { } camera) return 1f;
        float far = camera.FarPlane;
        if (distance < MAX_SIZE_DISTANCE) return distance / far;
        if (distance <= MIN_SIZE_DISTANCE) return MAX_SIZE_DISTANCE / far;
        return distance / far * (MAX_SIZE_DISTANCE / MIN_SIZE_DISTANCE);
    }

    public override void Update()
    {
        if (!CanUpdate(out var camera)) return;
        PlaceTowardCamera(camera.Transform);
        float s = GetHealthBaseScale(Vector3.Distance(camera.Transform.Position, mFollow!.Position));
        vet3 = new Vector3(s, s, s);
        mFollow.LocalScale = vet3;
    }
}
