/*
 * Tests messages sent by node name, method name and text, which are queued by Send and delivered
 * on the main thread when the host steps a frame. Receiver records the text, thread and frame of
 * what arrives, and Sender sends from inside Update to show where a frame's delivery ends.
 */
using Engine.Core;
using Engine.Device.JavaBridge;

namespace Engine.Tests.Device;

public class JavaMessagesTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<(string Text, int Thread, int Frame)> Got = new();

        public void OnSdk(string text)
        {
            // Throws before recording, so a failed message leaves no entry in Got.
            if (text == "boom") throw new InvalidOperationException("receiver failed");
            Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
        }

        // Not a receiver: wrong parameter type.
        public void OnNumber(int value) => Got.Add((value.ToString(), 0, 0));
    }

    private sealed class Sender : Behaviour
    {
        protected internal override void Update() => JavaMessages.Send("SDK", "OnSdk", "sent during frame " + Time.FrameCount);
    }

    [Fact]
    public void Messages_from_another_thread_arrive_on_the_main_thread_in_order_once_a_frame()
    {
        var receiver = new Node("SDK").AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        var thread = new Thread(() =>
        {
            for (int i = 0; i < 200; i++) JavaMessages.Send("SDK", "OnSdk", "m" + i);
        });
        thread.Start();
        // Joining first means all 200 messages are queued before the check, so an empty list is no
        // accident of timing.
        thread.Join();
        Assert.Empty(receiver.Got); // nothing runs on the sending thread
        Host.Step();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "m" + i), receiver.Got.Select(g => g.Text));
        // The first step of a fresh host is frame 1, and the whole queue is delivered in it.
        Assert.All(receiver.Got, g => Assert.Equal((main, 1), (g.Thread, g.Frame)));
    }

    [Fact]
    public void A_failing_receiver_or_a_missing_node_costs_only_its_own_message()
    {
        var receiver = new Node("SDK").AddComponent<Receiver>();
        JavaMessages.Send("SDK", "OnSdk", "first");
        JavaMessages.Send("SDK", "OnSdk", "boom");
        JavaMessages.Send("Nobody", "OnSdk", "lost");
        JavaMessages.Send("SDK", "OnNumber", "7");
        // Null text reaches the receiver as an empty string, the second entry expected below.
        JavaMessages.Send("SDK", "OnSdk", null);
        Host.Step();
        // Of five messages two arrive: one receiver throws, one node is missing, and OnNumber
        // takes an int. The last still arrives after those failures.
        Assert.Equal(["first", ""], receiver.Got.Select(g => g.Text));
        Assert.Contains("receiver failed", Log.OfType(LogType.Exception).Single().Condition);
        Assert.True(Log.Contains("no active node \"Nobody\"", LogType.Warning));
        Assert.True(Log.Contains("nothing on \"SDK\" receives it", LogType.Warning));
    }

    [Fact]
    public void A_message_sent_while_messages_are_delivered_waits_for_the_next_frame()
    {
        var node = new Node("SDK");
        var receiver = node.AddComponent<Receiver>();
        node.AddComponent<Sender>();
        // The message sent in frame 3 is still queued when the run ends, so only two are seen.
        Host.Run(3);
        // Sent in the update of frames 1 and 2, delivered after input of frames 2 and 3.
        Assert.Equal([("sent during frame 1", 2), ("sent during frame 2", 3)], receiver.Got.Select(g => (g.Text, g.Frame)));
    }

    [Fact]
    public void The_player_class_holds_the_current_activity()
    {
        var activity = JavaPlayer.CurrentActivity;
        Assert.NotNull(activity);
        Assert.Same(activity, JavaClasses.Find(JavaPlayer.ClassName)!.GetStatic("currentActivity"));
    }
}
