/*
 * Drives one modal dialog whose node is handed in from outside and whose texts and buttons are
 * found by fixed paths. Setting UISceneNode must come first, since it caches the parts and hides
 * the dialog. Each Show method then resets the view, fills the texts and wires the slots it needs.
 * A press stores its index and resets the view again, which is what isDone and WaitForResponse
 * watch for. The index is static, while the node and its parts belong to the instance.
 */
using System.Collections;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The modal notice the scripts hand over, with one, two or three buttons. A press runs the slot's
/// callback, records the slot's index in <see cref="LastClickIndex"/> and hides the dialog. The
/// two-button form uses the first and the third slot. Awaitable: <see cref="isDone"/> turns true
/// once a button has been pressed.
/// </summary>
[Engine.Scripting.ScriptFacing]
public class UINoticeTip : Singleton<UINoticeTip>, IAwaitable
{
    private const string TitlePath = "BgRoot/BgParent/WinTitle";
    private const string NoticePath = "ContentRoot/NoticeInfo";
    private const string ButtonOnePath = "ContentRoot/ButtonOne";
    private const string ButtonTwoPath = "ContentRoot/ButtonTwo";
    private const string ButtonThreePath = "ContentRoot/ButtonThree";
    private const string ButtonChild = "/Button";
    private const string ButtonTextChild = "/Button/text";

    private Node? go;
    private Text? titleText, noticeText, buttonOneText, buttonTwoText, buttonThreeText;
    private Button? buttonOne, buttonTwo, buttonThree;
    private Node? buttonOneGo, buttonTwoGo, buttonThreeGo;

    /// <summary>
    /// The raw flag; read it through IsShowing, which also checks that the node is alive.
    /// </summary>
    private bool isShowing;

    /// <summary>Whether a tip is up; false once the tip's node has been destroyed.</summary>
    public bool IsShowing
    {
        get => isShowing && EngineObject.Alive(go);
        private set => isShowing = value;
    }

    /// <summary>
    /// Is -1 from the start of a show until a press, then 0, 1 or 2. It keeps the last press after
    /// the dialog hides, until the next show clears it.
    /// </summary>
    public static int LastClickIndex { get; private set; } = -1;

    public bool isDone => EngineObject.Alive(go) && LastClickIndex != -1;

    /// <summary>
    /// Waiting for a press has no measurable progress, so this stays 0 even once isDone is true.
    /// </summary>
    public float progress => 0f;

    bool IAwaitable.IsDone => isDone;

    /// <summary>The screen's node; null once that node has been destroyed (with its scene, say).</summary>
    public Node? UISceneNode
    {
        get => EngineObject.Alive(go) ? go : null;
        set
        {
            // Setting the same node again changes nothing, so a tip that is up keeps its texts and
            // listeners.
            if (value == go) return;
            // Must be stored before InitGo, because ResetView works on this field and not on the
            // node passed in.
            go = value;
            if (value is not null) InitGo(value);
        }
    }

    /// <summary>
    /// Caches the dialog's parts. A path that is not found leaves null without a log, and the later
    /// Alive checks skip that part.
    /// </summary>
    private void InitGo(Node node)
    {
        var t = node.Transform;
        titleText = TextAt(t, TitlePath);
        noticeText = TextAt(t, NoticePath);
        // The full path here is "ContentRoot/ButtonOne/Button/text": the slot, its button, then
        // the label.
        buttonOneText = TextAt(t, ButtonOnePath + ButtonTextChild);
        buttonTwoText = TextAt(t, ButtonTwoPath + ButtonTextChild);
        buttonThreeText = TextAt(t, ButtonThreePath + ButtonTextChild);
        buttonOne = t.Find(ButtonOnePath + ButtonChild)?.Node.GetComponent<Button>();
        buttonTwo = t.Find(ButtonTwoPath + ButtonChild)?.Node.GetComponent<Button>();
        buttonThree = t.Find(ButtonThreePath + ButtonChild)?.Node.GetComponent<Button>();
        buttonOneGo = t.Find(ButtonOnePath)?.Node;
        buttonTwoGo = t.Find(ButtonTwoPath)?.Node;
        buttonThreeGo = t.Find(ButtonThreePath)?.Node;
        // Comes last because it hides the slots and clears the listeners of the buttons found
        // above.
        ResetView(false);
    }

    private static Text? TextAt(Transform root, string path) => root.Find(path)?.Node.GetComponent<Text>();

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (!BeginShow()) return;
        SetTexts(title, content);
        Show(buttonOneGo, buttonOneText, btnText, buttonOne, 0, callback);
    }

    /// <summary>
    /// The callback index follows the order of the arguments, not the slot: the second button sits
    /// in the third slot but reports 1, where the three-button form reports 2 for that slot.
    /// </summary>
    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (!BeginShow()) return;
        SetTexts(title, content);
        Show(buttonOneGo, buttonOneText, btnText1, buttonOne, 0, callback1);
        Show(buttonThreeGo, buttonThreeText, btnText2, buttonThree, 1, callback2);
    }

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        if (!BeginShow()) return;
        SetTexts(title, content);
        Show(buttonOneGo, buttonOneText, btnText1, buttonOne, 0, callback1);
        Show(buttonTwoGo, buttonTwoText, btnText2, buttonTwo, 1, callback2);
        Show(buttonThreeGo, buttonThreeText, btnText3, buttonThree, 2, callback3);
    }

    /// <summary>
    /// Each Show method calls this before touching any part. It leaves the node visible with all
    /// slots hidden and no listeners, so only the slots wired afterwards appear.
    /// </summary>
    private bool BeginShow()
    {
        if (!EngineObject.Alive(go))
        {
            Logger.LogError("You should set UISceneNode first!");
            return false;
        }
        ResetView(true);
        return true;
    }

    private void SetTexts(string title, string content)
    {
        SetText(titleText, title);
        SetText(noticeText, content);
    }

    private static void SetText(Text? text, string value)
    {
        if (EngineObject.Alive(text)) text!.Value = value;
    }

    /// <summary>
    /// Turns one slot on and wires its button. A slot whose button is missing still shows its label
    /// but cannot answer the tip.
    /// </summary>
    private void Show(Node? slot, Text? label, string text, Button? button, int index, Action? callback)
    {
        if (EngineObject.Alive(slot)) slot!.SetActive(true);
        SetText(label, text);
        if (!EngineObject.Alive(button)) return;
        button!.OnClick.AddListener(() =>
        {
            // Runs before the index is stored, so the callback itself still reads -1 from
            // LastClickIndex. A null callback still counts as a press.
            callback?.Invoke();
            LastClickIndex = index;
            ResetView(false);
        });
    }

    /// <summary>
    /// Puts the dialog into its blank state, shown or hidden. The flag and the index are updated
    /// even when the node is gone; the rest needs a live node.
    /// </summary>
    private void ResetView(bool isShow)
    {
        IsShowing = isShow;
        // Cleared only when showing. The hide that follows a press must leave the index in place,
        // or waiters would never see the answer.
        if (isShow) LastClickIndex = -1;
        if (!EngineObject.Alive(go)) return;
        go!.SetActive(isShow);
        foreach (var slot in new[] { buttonOneGo, buttonTwoGo, buttonThreeGo })
            if (EngineObject.Alive(slot)) slot!.SetActive(false);
        // Show adds a listener each time, so without this a press would also run the callbacks of
        // earlier tips.
        foreach (var button in new[] { buttonOne, buttonTwo, buttonThree })
            if (EngineObject.Alive(button)) button!.OnClick.RemoveAllListeners();
    }

    public void HideTip()
    {
        if (EngineObject.Alive(go)) go!.SetActive(false);
    }

    /// <summary>A routine that ends once a button has been pressed.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1) yield return null;
    }

    public override void Dispose()
    {
        if (EngineObject.Alive(go)) EngineObject.Destroy(go);
        // With no node, the Show methods log an error and do nothing until UISceneNode is set
        // again.
        go = null;
        isShowing = false;
    }
}
