using Engine.Core;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// Tracks of animations over a skeleton. Each update advances every track; applying puts the
/// skeleton in its setup pose and then applies the tracks in order, so a higher track overrides
/// what a lower one keyed. Between keys bone values are linear; attachment keys hold until the next.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    public AnimationState(SkeletonDataAsset data) => Data = data;

    public SkeletonDataAsset Data { get; }

    public float TimeScale { get; set; } = 1f;

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)_tracks.Count ? _tracks[track] : null;

    /// <summary>Plays <paramref name="animationName"/> on <paramref name="track"/> from its start, replacing what played there; null (logged) for an unknown name or a negative track.</summary>
    public TrackEntry? SetAnimation(int track, string animationName, bool loop)
    {
        if (track < 0 || Data.FindAnimation(animationName) is not { } animation)
        {
            EngineLog.LogError($"Skeleton \"{Data.Name}\": no animation \"{animationName}\" (track {track})");
            return null;
        }
        while (_tracks.Count <= track) _tracks.Add(null);
        return _tracks[track] = new TrackEntry(track, animation, loop);
    }

    public void ClearTrack(int track)
    {
        if ((uint)track < (uint)_tracks.Count) _tracks[track] = null;
    }

    public void ClearTracks() => _tracks.Clear();

    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0f) return;
        foreach (var entry in _tracks)
            if (entry is not null) entry.Time += delta * TimeScale * entry.TimeScale;
    }

    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var entry in _tracks)
            if (entry is not null) ApplyAnimation(skeleton, entry.Animation, entry.AnimationTime);
        skeleton.UpdateWorldTransforms();
    }

    /// <summary>Poses <paramref name="skeleton"/> (from its current pose) as <paramref name="animation"/> keys it at <paramref name="time"/>.</summary>
    public static void ApplyAnimation(Skeleton skeleton, SkeletonAnimation animation, float time)
    {
        var bones = skeleton.Data.Bones;
        foreach (var timeline in animation.Bones)
        {
            var setup = bones[timeline.Bone];
            var position = skeleton.GetLocalPosition(timeline.Bone);
            float rotation = skeleton.GetLocalRotation(timeline.Bone);
            var scale = skeleton.GetLocalScale(timeline.Bone);
            if (timeline.Rotate.Length > 0) rotation = setup.Rotation + Sample(timeline.Rotate, time).X;
            if (timeline.Translate.Length > 0) position = setup.Position + Sample(timeline.Translate, time);
            if (timeline.Scale.Length > 0) scale = setup.Scale * Sample(timeline.Scale, time);
            skeleton.SetLocalPose(timeline.Bone, position, rotation, scale);
        }
        foreach (var timeline in animation.Attachments)
        {
            var keys = timeline.Keys;
            if (keys.Length == 0 || time < keys[0].Time) continue;
            int k = keys.Length - 1;
            while (k > 0 && keys[k].Time > time) k--;
            skeleton.SetAttachment(timeline.Slot, keys[k].Attachment);
        }
    }

    private static System.Numerics.Vector2 Sample(BoneKey[] keys, float time)
    {
        if (time <= keys[0].Time) return new(keys[0].X, keys[0].Y);
        for (int i = 1; i < keys.Length; i++)
        {
            if (time > keys[i].Time) continue;
            var (a, b) = (keys[i - 1], keys[i]);
            float span = b.Time - a.Time, f = span <= 0f ? 1f : (time - a.Time) / span;
            return new(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f);
        }
        return new(keys[^1].X, keys[^1].Y);
    }
}
