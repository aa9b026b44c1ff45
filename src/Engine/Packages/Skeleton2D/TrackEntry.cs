namespace Engine.Packages.Skeleton2D;

/// <summary>An animation playing on one track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop) => (Track, Animation, Loop) = (track, animation, loop);

    public int Track { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    /// <summary>Seconds played; a looping entry wraps it over the animation's duration when applied.</summary>
    public float Time { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>The time within the animation that is applied: wrapped while looping, else held at the end.</summary>
    public float AnimationTime => Animation.Duration <= 0f ? 0f : Loop ? Time % Animation.Duration : MathF.Min(Time, Animation.Duration);

    public bool IsComplete => !Loop && Time >= Animation.Duration;
}
