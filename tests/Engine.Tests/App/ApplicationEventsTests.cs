/*
 * Checks how application state changes travel to behaviours and to the host. Recorders placed on
 * nodes collect the callbacks as text while the tests call SetFocus, SetPaused or Quit, so the
 * lists show both the order and the number of events. The state is static, and Runtime.Reset is
 * what returns it to its starting values.
 */
using Engine.Core;

namespace Engine.Tests.App;

public sealed class ApplicationEventsTests : AppTest
{
    public static TheoryData<string, bool[], string[]> ChangeCases() => new()
    {
        // Focus starts true, pause starts false: repeating the current state broadcasts nothing.
        { "focus", [true, false, false, true, true], ["focus False", "focus True"] },
        { "pause", [false, true, true, false, false, true], ["pause True", "pause False", "pause True"] },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void Focus_and_pause_reach_behaviours_only_on_change(string which, bool[] states, string[] expected)
    {
        // Must exist before the first state change, since it records only what is broadcast while
        // it is attached.
        var recorder = new Node("listener").AddComponent<EventRecorder>();

        foreach (bool state in states)
        {
            if (which == "focus") Application.SetFocus(state);
            else Application.SetPaused(state);
            // Checked after every call, repeated ones included: the property follows the state
            // even when no event is sent.
            Assert.Equal(state, which == "focus" ? Application.IsFocused : Application.IsPaused);
        }

        Assert.Equal(expected, recorder.Events);
    }

    [Fact]
    public void Quit_calls_each_behaviour_once_then_the_quitting_event_and_asks_the_host_to_stop()
    {
        var first = new Node("a").AddComponent<EventRecorder>();
        var second = new Node("b").AddComponent<EventRecorder>();
        var order = new List<string>();
        // The count is taken when the handler runs, so "2" proves that both behaviours were called
        // before the event.
        Runtime.Quitting += () => order.Add($"quitting after {first.Events.Count + second.Events.Count} callbacks");

        Assert.False(Application.QuitRequested);
        Application.Quit();
        // The second call must add nothing; the lists below would otherwise hold two entries each.
        Application.Quit();

        Assert.True(Application.QuitRequested);
        Assert.Equal(["quit"], first.Events);
        Assert.Equal(["quit"], second.Events);
        Assert.Equal(["quitting after 2 callbacks"], order);
    }

    [Fact]
    public void A_throwing_quit_callback_is_logged_and_the_others_still_run()
    {
        // Created ahead of the good listener, so that a loop stopped by the exception would be
        // likely to miss the second one.
        new Node("bad").AddComponent<ThrowsOnQuit>();
        var good = new Node("good").AddComponent<EventRecorder>();

        Application.Quit();

        Assert.Equal(["quit"], good.Events);
        Assert.Single(Log.OfType(LogType.Exception));
    }

    [Fact]
    public void Reset_clears_the_application_state()
    {
        // Each value is moved away from its default first; otherwise the checks after the reset
        // would pass without it doing anything.
        Application.SetFocus(false);
        Application.SetPaused(true);
        Application.RunInBackground = true;
        Application.TargetFrameRate = 30;
        Application.Quit();

        Runtime.Reset();

        Assert.True(Application.IsFocused);
        Assert.False(Application.IsPaused);
        Assert.False(Application.RunInBackground);
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.False(Application.QuitRequested);
        Assert.False(Runtime.IsQuitting);
    }

    private sealed class ThrowsOnQuit : Behaviour
    {
        protected internal override void OnApplicationQuit() => throw new InvalidOperationException("quit failed");
    }
}
