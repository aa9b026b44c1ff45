using Engine.Core;
using Engine.Rendering;

namespace Framework.Tests.UI.Widgets;

public class ParticleLengthTests : FrameworkTest
{
    /// <summary>Systems under one root: "loop" and "once(delay,duration,lifetime,rate)", "off(...)" (emission off), "hidden(...)" (inactive node).</summary>
    [Theory]
    [InlineData(new string[0], 0f)]
    [InlineData(new[] { "once(0,2,1,10)" }, 2f)]                      // duration longer than lifetime
    [InlineData(new[] { "once(0.5,1,3,10)" }, 3.5f)]                  // delay plus the lifetime
    [InlineData(new[] { "once(0.5,4,1,0)" }, 1.5f)]                   // rate zero: delay plus lifetime, duration ignored
    [InlineData(new[] { "once(0,2,1,10)", "once(1,3,1,10)" }, 4f)]    // the longest one
    [InlineData(new[] { "once(0,2,1,10)", "loop" }, -1f)]             // any looping one
    [InlineData(new[] { "off(0,9,9,10)", "once(0,2,1,10)" }, 2f)]     // emission off is skipped
    [InlineData(new[] { "loop-off", "once(0,2,1,10)" }, 2f)]          // even when it loops
    [InlineData(new[] { "hidden(0,9,9,10)", "once(0,2,1,10)" }, 2f)]  // inactive systems are skipped
    public void The_length_of_an_effect_is_its_longest_system_or_minus_one_for_a_loop(string[] systems, float expected)
    {
        var root = new Node("Effect");
        // The systems sit two levels down, so descendants count, not only children.
        var group = new Node("Group");
        group.Transform.SetParent(root.Transform, false);
        foreach (var spec in systems)
        {
            var node = new Node(spec);
            node.Transform.SetParent(group.Transform, false);
            var system = node.AddComponent<ParticleSystem>();
            system.Main.PlayOnAwake = false;
            system.Main.Looping = spec.StartsWith("loop");
            system.Emission.Enabled = !spec.Contains("off");
            int open = spec.IndexOf('(');
            if (open > 0)
            {
                var n = spec[(open + 1)..^1].Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                (system.Main.StartDelay, system.Main.Duration, system.Main.StartLifetime, system.Emission.RateOverTime) = (n[0], n[1], n[2], n[3]);
            }
            if (spec.StartsWith("hidden")) node.SetActive(false);
        }
        Assert.Equal(expected, CommonUtil.GetParticleLength(root.Transform), 4);
    }
}
