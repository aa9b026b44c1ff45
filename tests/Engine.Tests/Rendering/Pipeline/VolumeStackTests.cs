/*
 * Checks how volumes blend into one stack of effect settings. The Volume helper puts a profile
 * with a Bloom component on a new node, and VolumeManager.Refresh must run after each change
 * before the stack is read.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Pipeline;

public class VolumeStackTests : EngineTest
{
    /// <summary>
    /// Kept because the helper returns only the profile, and a test may need to disable the volume
    /// itself.
    /// </summary>
    private readonly List<Volume> _volumes = new();

    private VolumeProfile Volume(float priority, Action<Bloom> setup)
    {
        var profile = new VolumeProfile();
        setup(profile.Add<Bloom>());
        var volume = new Node("volume").AddComponent<Volume>();
        volume.Profile = profile;
        volume.Priority = priority;
        _volumes.Add(volume);
        return profile;
    }

    [Fact]
    public void Overridden_values_win_by_priority_and_the_others_keep_lower_values_or_defaults()
    {
        Assert.Null(VolumeManager.Stack?.Get<Bloom>());
        Volume(10, b => b.threshold.Override(0.5f));
        Volume(0, b =>
        {
            b.threshold.Override(0.2f);
            b.intensity.Override(3f);
        });
        // Sets the value without marking it as overridden, so 0.99 is ignored despite the highest
        // priority. Threshold then comes from priority 10 and intensity from priority 0.
        Volume(20, b => b.threshold.Value = 0.99f);

        VolumeManager.Refresh();
        var bloom = VolumeManager.Stack!.Get<Bloom>()!;
        Assert.Equal((0.5f, 3f), (bloom.threshold.Value, bloom.intensity.Value));
        Assert.True(bloom.IsActive());
    }

    [Fact]
    public void A_component_switched_off_or_a_volume_disabled_stops_counting()
    {
        var profile = Volume(1, b => b.threshold.Override(0.3f));
        VolumeManager.Refresh();
        Assert.Equal(0.3f, VolumeManager.Stack!.Get<Bloom>()!.threshold.Value);

        profile.Components[0].Active = false;
        VolumeManager.Refresh();
        // 0.9 is the threshold's default: the component still exists in the stack but no longer
        // contributes its 0.3.
        Assert.Equal(0.9f, VolumeManager.Stack!.Get<Bloom>()!.threshold.Value);

        _volumes[0].Enabled = false;
        VolumeManager.Refresh();
        // With no enabled volume left, the stack has no Bloom at all, not one holding defaults.
        Assert.Null(VolumeManager.Stack!.Get<Bloom>());
    }
}
