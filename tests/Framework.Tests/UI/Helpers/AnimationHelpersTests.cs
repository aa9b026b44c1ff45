/*
 * Checks three small helpers around animation and rendering. AnimationEventSender forwards engine
 * events to one replaceable callback, AnimationUtil puts clips into an override controller, and
 * EngineFuncHelper looks up a depth of field effect. The tests compare by reference where identity
 * matters, such as which clip or settings object comes back.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.UI.Helpers;

public sealed class AnimationHelpersTests : FrameworkTest
{
    [Fact]
    public void The_sender_hands_each_event_s_values_to_the_latest_callback_only()
    {
        var sender = new Node("Unit").AddComponent<AnimationEventSender>();
        var hit = new AnimationEvent(0.25f, "NotifyAnimationEvent", 7, 1.5f, "hit");
        // Sent before a callback is set: the event is dropped and must not throw.
        sender.NotifyAnimationEvent(hit);

        var first = new List<AnimationEventSender.EventData>();
        var second = new List<AnimationEventSender.EventData>();
        sender.SetAction(first.Add);
        sender.SetAction(second.Add);
        sender.NotifyAnimationEvent(hit);
        sender.NotifyAnimationEvent(hit with { StringParameter = null });
        // Null detaches the callback, so the event after it reaches nobody and the count stays at
        // two.
        sender.SetAction(null);
        sender.NotifyAnimationEvent(hit);

        Assert.Empty(first);
        Assert.Equal(2, second.Count);
        // A new data object is made for each event, so a receiver may keep one without the next
        // event changing it.
        Assert.NotSame(second[0], second[1]);
        Assert.Equal((7, 1.5f, "hit"), (second[0].intData, second[0].floatData, second[0].stringData));
        Assert.Null(second[1].stringData);
    }

    /// <summary>
    /// Builds a base controller with two clips and an override controller on top of it, returning
    /// both so a test can check that the base stays as it was.
    /// </summary>
    private static (AnimatorController Base, AnimatorOverrideController Override) Controllers()
    {
        var controller = new AnimatorController("Unit");
        controller.AddClip(new AnimationClip("Idle", 1f));
        controller.AddClip(new AnimationClip("Run", 0.8f));
        return (controller, new AnimatorOverrideController(controller));
    }

    [Fact]
    public void SetAnimatorClip_replaces_the_base_clip_of_the_same_name()
    {
        var (controller, overrides) = Controllers();
        var run = new AnimationClip("Run", 0.6f);

        AnimationUtil.SetAnimatorClip(overrides, run);

        Assert.Same(run, overrides.GetClip("Run"));
        Assert.Same(controller.GetClip("Idle"), overrides.GetClip("Idle"));
        Assert.Equal(["Idle", "Run"], overrides.Clips.Select(c => c.Name));
        // The override lives in the override controller; the base keeps its own Run clip, which
        // other users of it would still see.
        Assert.NotSame(run, controller.GetClip("Run"));
    }

    [Fact]
    public void SetAnimatorClips_sets_every_pair_and_a_null_dictionary_changes_nothing()
    {
        var (_, overrides) = Controllers();
        AnimationUtil.SetAnimatorClips(overrides, null);
        Assert.Equal(0, overrides.OverrideCount);

        var swim = new AnimationClip("Swim");
        var rest = new AnimationClip("Rest");
        // The keys name clips of the base controller, not the new clips: "Run" now plays Swim.
        // "Fly" has no base clip, so it is logged and not counted, which leaves two overrides from
        // three pairs.
        AnimationUtil.SetAnimatorClips(overrides, new Dictionary<string, AnimationClip> { ["Run"] = swim, ["Idle"] = rest, ["Fly"] = swim });

        Assert.Same(swim, overrides["Run"]);
        Assert.Same(rest, overrides["Idle"]);
        Assert.Equal(2, overrides.OverrideCount);
        Assert.Contains(Log.Messages, m => m.Contains("no clip named \"Fly\""));
    }

    [Fact]
    public void TryGetDepthOfField_reads_the_volume_s_profile()
    {
        var volume = new Node("Volume").AddComponent<PostProcessVolume>();
        // Both gaps give null rather than an exception: first a volume without a profile, then a
        // profile without the effect.
        Assert.Null(EngineFuncHelper.TryGetDepthOfField(volume));

        volume.Profile = new PostProcessProfile();
        Assert.Null(EngineFuncHelper.TryGetDepthOfField(volume));

        var depthOfField = volume.Profile.GetOrAdd<DepthOfField>();
        Assert.Same(depthOfField, EngineFuncHelper.TryGetDepthOfField(volume));
        // A second GetOrAdd returns the existing settings, so the lookup and the profile keep
        // sharing one object.
        Assert.Same(depthOfField, volume.Profile.GetOrAdd<DepthOfField>());
    }
}
