/*
 * Checks the static Messenger: listeners are added under a string name, a broadcast with zero to
 * three arguments runs them, and the outcome is read from _calls, the log or Messenger.eventTable.
 * Messenger keeps its table in static state, so the constructor resets it before a test and
 * Dispose resets it afterwards, ahead of the base teardown. xUnit builds a new instance for each
 * test case, so _calls starts empty. Wrong signatures surface as exceptions, while a listener that
 * fails during a broadcast shows up in the log.
 */
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class MessengerTests : FrameworkTest
{
    /// <summary>
    /// Listeners append here as they run, so one comparison shows which ran, how often and in what
    /// order.
    /// </summary>
    private readonly List<string> _calls = new();

    public MessengerTests() => Messenger.Reset();

    public override void Dispose()
    {
        Messenger.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Loads an empty scene and steps the host once, so that the caller looks at the state after a
    /// full frame.
    /// </summary>
    private void LoadScene()
    {
        Scenes.Register("Next", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Next");
        Host.Step();
    }

    [Fact]
    public void Listeners_of_every_arity_receive_their_arguments_in_the_order_they_were_added()
    {
        Messenger.AddListener("none", () => _calls.Add("first"));
        Messenger.AddListener("none", () => _calls.Add("second"));
        Messenger.AddListener<int>("one", a => _calls.Add($"one {a}"));
        Messenger.AddListener<int, string>("two", (a, b) => _calls.Add($"two {a} {b}"));
        Messenger.AddListener<int, string, bool>("three", (a, b, c) => _calls.Add($"three {a} {b} {c}"));

        Messenger.Broadcast("none");
        Messenger.Broadcast("one", 1);
        Messenger.Broadcast("two", 2, "b");
        Messenger.Broadcast("three", 3, "b", true);

        // Two listeners share "none", so their order proves that they run as added. .NET formats
        // the bool with a capital, hence True.
        Assert.Equal(["first", "second", "one 1", "two 2 b", "three 3 b True"], _calls);
    }

    [Fact]
    public void Adding_a_listener_of_another_signature_raises_the_listener_error()
    {
        Messenger.AddListener("evt", () => { });

        var error = Assert.Throws<ListenerException>(() => Messenger.AddListener<int>("evt", _ => { }));

        // Both types are printed in the form of Type.ToString(), so the one-argument callback
        // carries its arity and its argument type in brackets.
        Assert.Equal("Attempting to add listener with inconsistent signature for event type evt. Current listeners have type Callback and listener being added has type Callback`1[System.Int32]", error.Message);
        // A broadcast without arguments must still be accepted, which shows that the refused
        // listener did not change the signature held for the name.
        Messenger.Broadcast("evt");
    }

    /// <summary>
    /// The listener in the test takes one int. The cases give no argument, one of another type, two
    /// and three, so both the number and the type of the arguments count.
    /// </summary>
    public static TheoryData<Action> MismatchedBroadcasts => new()
    {
        () => Messenger.Broadcast("evt"),
        () => Messenger.Broadcast("evt", "text"),
        () => Messenger.Broadcast("evt", 1, 2),
        () => Messenger.Broadcast("evt", 1, 2, 3),
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void Broadcasting_other_argument_types_raises_the_broadcast_error_and_runs_no_listener(Action broadcast)
    {
        Messenger.AddListener<int>("evt", a => _calls.Add("ran"));

        var error = Assert.Throws<BroadcastException>(broadcast);

        Assert.Equal("Broadcasting message \"evt\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Broadcasting_a_name_without_listeners_does_nothing()
    {
        Messenger.Broadcast("unknown");
        Messenger.Broadcast("unknown", 1, "a", 2f);
        Callback gone = () => _calls.Add("gone");
        Messenger.AddListener("emptied", gone);
        Messenger.RemoveListener("emptied", gone);
        // Removing the only listener also drops its signature. An int can therefore be broadcast
        // under this name without the mismatch error, although the removed listener took no
        // argument.
        Messenger.Broadcast("emptied", 5);

        Assert.Empty(_calls);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void Removing_listeners_leaves_the_others_and_the_last_one_removes_the_name()
    {
        Callback a = () => _calls.Add("a");
        Callback b = () => _calls.Add("b");
        Messenger.AddListener("evt", a);
        Messenger.AddListener("evt", b);

        Messenger.RemoveListener("evt", a);
        // This lambda was never added but has the right signature, so nothing is removed and
        // nothing is raised. The unknown name on the next line passes in the same way.
        Messenger.RemoveListener("evt", () => { });
        Messenger.RemoveListener("unknown", a);
        Messenger.Broadcast("evt");
        Assert.Equal(["b"], _calls);

        Messenger.RemoveListener("evt", b);
        // The table must lose the entry with its last listener; an entry left behind would still
        // tie the name to the old signature.
        Assert.False(Messenger.eventTable.ContainsKey("evt"));
    }

    [Fact]
    public void Removing_a_listener_of_another_signature_raises_the_listener_error_and_keeps_the_listeners()
    {
        Messenger.AddListener("evt", () => _calls.Add("kept"));

        // The signature is checked before the handler is looked for: a handler that was never
        // added raises here because it takes an int, while one of the right type would be passed
        // over.
        Assert.Throws<ListenerException>(() => Messenger.RemoveListener<int>("evt", _ => { }));

        Messenger.Broadcast("evt");
        Assert.Equal(["kept"], _calls);
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_broadcast_take_effect_from_the_next_one()
    {
        Callback late = () => _calls.Add("late");
        Callback victim = () => _calls.Add("victim");
        Messenger.AddListener("evt", () =>
        {
            _calls.Add("first");
            // The count is 1 only in the first broadcast. In the second one _calls already holds
            // first and victim, so it reaches 3 here and late is not added again.
            if (_calls.Count == 1)
            {
                Messenger.AddListener("evt", late);
                Messenger.RemoveListener("evt", victim);
            }
        });
        Messenger.AddListener("evt", victim);

        // The first broadcast works on the listeners as they stood when it began, so victim still
        // runs and late does not. The second uses the changed list: first, then late.
        Messenger.Broadcast("evt");
        Messenger.Broadcast("evt");

        Assert.Equal(["first", "victim", "first", "late"], _calls);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_listeners_after_it_still_run()
    {
        Messenger.AddListener("evt", () => throw new InvalidOperationException("listener broke"));
        Messenger.AddListener("evt", () => _calls.Add("after"));
        Messenger.AddListener<int>("one", _ => throw new InvalidOperationException("one broke"));
        Messenger.AddListener<int>("one", n => _calls.Add("one " + n));

        Messenger.Broadcast("evt");
        Messenger.Broadcast("one", 5);

        // The throwing listeners were added first, so these entries prove that the broadcast went
        // on past them and that nothing was thrown to the caller.
        Assert.Equal(["after", "one 5"], _calls);
        Assert.Equal(["Messenger: a listener of \"evt\" failed: listener broke", "Messenger: a listener of \"one\" failed: one broke"],
            Log.OfType(LogType.Error).Select(e => e.Condition));
    }

    [Fact]
    public void A_scene_load_drops_names_not_marked_permanent()
    {
        Messenger.AddListener("kept", () => _calls.Add("kept"));
        Messenger.AddListener("dropped", () => _calls.Add("dropped"));
        // Differs from the permanent name only in case. It is dropped by the load, so names are
        // compared case-sensitively.
        Messenger.AddListener("Kept", () => _calls.Add("other case"));
        Messenger.MarkAsPermanent("kept");
        // Marking a name twice must leave a single entry in permanentMessages.
        Messenger.MarkAsPermanent("kept");

        LoadScene();
        Messenger.Broadcast("kept");
        Messenger.Broadcast("dropped");
        Messenger.Broadcast("Kept");

        Assert.Equal(["kept"], _calls);
        Assert.Equal(["kept"], Messenger.permanentMessages);
        // After the load a helper node exists in the keep-alive scene, not in the scene just
        // loaded.
        var helper = Node.FindByName(Messenger.HelperNodeName);
        Assert.NotNull(helper?.GetComponent<MessengerHelper>());
        Assert.Same(Scenes.KeepAliveScene, helper!.Scene);
    }

    [Fact]
    public void RemovedUIMgrOnBroad_removes_every_listener_of_the_name_at_once()
    {
        Messenger.AddListener("evt", () => _calls.Add("a"));
        Messenger.AddListener("evt", () => _calls.Add("b"));

        // Needs no handler, unlike RemoveListener: the name goes with all its listeners. A name
        // that is not in the table is accepted without an exception.
        Messenger.RemovedUIMgrOnBroad("evt");
        Messenger.RemovedUIMgrOnBroad("unknown");
        Messenger.Broadcast("evt");

        Assert.Empty(_calls);
        Assert.False(Messenger.eventTable.ContainsKey("evt"));
    }

    [Fact]
    public void A_null_name_or_handler_is_logged_and_ignored()
    {
        Messenger.AddListener("evt", (Callback)null!);
        Messenger.AddListener(null!, () => { });
        Messenger.MarkAsPermanent(null!);
        Messenger.Broadcast(null!);

        // The total is taken over all four calls, so they do not log one error each.
        Assert.Equal(3, Log.OfType(LogType.Error).Count());
        Assert.Empty(Messenger.eventTable);
    }

    [Fact]
    public void PrintEventTable_writes_a_header_one_line_per_name_and_a_closing_line()
    {
        Messenger.AddListener<int>("evt", _ => { });
        // Clears what was logged so far, so that Messages holds only the lines of the table print.
        Log.Clear();

        Messenger.PrintEventTable();

        Assert.Equal(["\t\t\t=== MESSENGER PrintEventTable ===", "\t\t\tevt\t\tCallback`1[System.Int32]", "\n"], Log.Messages);
    }
}
