/*
 * Tests the launcher screen and the notice dialog against their real template files. Each test
 * instantiates a template below a new canvas and assigns the root to the singleton's UISceneNode,
 * which binds the controls. It then calls the show or set methods, presses buttons through their
 * click events and inspects the nodes by path. The notice keeps its answer in LastClickIndex and
 * isDone, which the next show resets.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.ScriptHost;

public class NoticeAndLauncherTests : FrameworkTest
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the content folder is found from the
    /// source tree and not from the build output. Three levels up from ScriptHost is the folder
    /// that holds tests, with content beside it.
    /// </summary>
    private static string ContentFile(string relative, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../content", relative));

    /// <summary>
    /// Returns the root of the new copy, so the paths used in the tests start below that root. The
    /// canvas is its parent.
    /// </summary>
    private static Node Instantiate(string template)
    {
        var t = NodeTemplate.Load(ContentFile("templates/" + template + ".template.json"));
        Assert.NotNull(t);
        var canvas = Node.CreateUI("Canvas", typeof(Canvas));
        return Node.Instantiate(t!, canvas.Transform);
    }

    private static Text TextAt(Node root, string path) => root.Transform.Find(path)!.Node.GetComponent<Text>()!;

    private static Button ButtonAt(Node root, string path) => root.Transform.Find(path)!.Node.GetComponent<Button>()!;

    [Fact]
    public void The_launcher_shows_the_loading_text_and_drives_the_bar()
    {
        var root = Instantiate("UILauncher");
        var launcher = UILauncher.Instance;
        // Assigning the node does the binding: it writes the loading text and hides the bar before
        // any other call.
        launcher.UISceneNode = root;
        var bar = root.Transform.Find(UILauncher.ProgressBarPath)!.Node;
        Assert.Equal("资源加载中...", TextAt(root, UILauncher.StatusTextPath).Value);
        Assert.False(bar.ActiveSelf);
        launcher.SetSatus("检查更新");
        launcher.SetValue(0.4f, true);
        Assert.Equal("检查更新", TextAt(root, UILauncher.StatusTextPath).Value);
        Assert.True(bar.ActiveSelf);
        Assert.Equal(0.4f, bar.GetComponent<Image>()!.FillAmount);
        launcher.UISceneNode = root; // the same node again: not bound again, the text stays
        Assert.Equal("检查更新", TextAt(root, UILauncher.StatusTextPath).Value);
        // Hiding also resets the bar, leaving it inactive with a fill of 0 instead of the 0.4 set
        // above.
        launcher.HidLauncher();
        Assert.False(root.ActiveSelf);
        Assert.False(bar.ActiveSelf);
        Assert.Equal(0f, bar.GetComponent<Image>()!.FillAmount);
        launcher.Dispose();
        Host.Step();
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void The_two_button_notice_uses_the_first_and_third_slots()
    {
        var root = Instantiate("UINoticeTip");
        var tip = UINoticeTip.Instance;
        tip.UISceneNode = root;
        Assert.False(root.ActiveSelf);
        var pressed = new List<string>();
        // The second label and handler belong to the third slot; the middle slot stays hidden.
        tip.ShowTwoButtonTip("标题", "内容", "好", "不", () => pressed.Add("one"), () => pressed.Add("two"));
        Assert.True(root.ActiveSelf && tip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(tip.isDone);
        Assert.True(root.Transform.Find("ContentRoot/ButtonOne")!.Node.ActiveSelf);
        Assert.False(root.Transform.Find("ContentRoot/ButtonTwo")!.Node.ActiveSelf);
        Assert.True(root.Transform.Find("ContentRoot/ButtonThree")!.Node.ActiveSelf);
        Assert.Equal("标题", TextAt(root, "BgRoot/BgParent/WinTitle").Value);
        Assert.Equal("内容", TextAt(root, "ContentRoot/NoticeInfo").Value);
        Assert.Equal("不", TextAt(root, "ContentRoot/ButtonThree/Button/text").Value);

        ButtonAt(root, "ContentRoot/ButtonThree/Button").OnClick.Invoke();
        Assert.Equal(["two"], pressed);
        // The index counts the buttons shown, from zero, and not the slots: the third slot is the
        // second visible button, so it gives 1. Before a press the value is -1.
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.True(tip.isDone);
        Assert.False(root.ActiveSelf || tip.IsShowing);

        // The handlers went with the press: pressing again does nothing.
        ButtonAt(root, "ContentRoot/ButtonThree/Button").OnClick.Invoke();
        Assert.Equal(["two"], pressed);
    }

    [Fact]
    public void The_notice_can_be_awaited_and_a_new_show_clears_the_answer()
    {
        var root = Instantiate("UINoticeTip");
        var tip = UINoticeTip.Instance;
        tip.UISceneNode = root;
        var host = new Node("host").AddComponent<RoutineHost>();
        // The handlers may be null; a press still records the answer and ends the wait.
        tip.ShowThreeButtonTip("t", "c", "a", "b", "c", null, null, null);
        var wait = host.StartRoutine(tip.WaitForResponse());
        // Three frames without a press leave the routine waiting. After the press it needs one
        // more frame to notice the answer.
        Host.Run(3);
        Assert.False(wait.IsDone);
        ButtonAt(root, "ContentRoot/ButtonTwo/Button").OnClick.Invoke();
        Host.Step();
        Assert.True(wait.IsDone);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        tip.ShowOneButtonTip("t", "c", "ok", null);
        Assert.False(tip.isDone);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.Equal(0f, tip.progress);
    }

    [Fact]
    public void Showing_without_a_root_node_is_an_error()
    {
        var tip = UINoticeTip.Instance;
        // The instance is shared, so the node is cleared explicitly to make sure none is bound.
        tip.UISceneNode = null;
        tip.ShowOneButtonTip("t", "c", "ok", null);
        Assert.True(Log.Contains("You should set UISceneNode first!", LogType.Error));
    }

    /// <summary>
    /// Adds nothing of its own; the test needs a component on which to start the waiting routine.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }
}
