using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.Input;
using Engine.UI;

/// <summary>
/// The on-screen stick of the test player: a press moves the stick's background under the finger
/// (kept inside the parent's bottom-left edge), a drag moves the knob up to <see cref="pointerR"/>
/// and hands the knob offset to <see cref="player"/>; releasing puts both back and stops the player.
/// While no drag is under way the keyboard axes steer the knob instead. Pointer positions are turned
/// into the parent's local space, so the stick follows the finger under a scaled canvas.
/// </summary>
[ScriptFacing]
public sealed class JoyStick : Behaviour
{
    public RectTransform? ImgDirBG;
    public RectTransform? ImgPointer;
    public UIDragListener? listener;
    public PlayerMove? player;
    public Transform? tansform;
    public float pointerR;
    public Vector2 dirBGDefaultPos, beginDragPos, preDir, currentDir;
    public bool isJoyDrag;

    protected override void Start()
    {
        if (Alive(listener))
        {
            listener!.OnPointerDownEvent += OnPointerDown;
            listener.OnPointerUpEvent += OnPointerUp;
            listener.OnDragEvent += OnDrag;
        }
        if (Alive(ImgDirBG) && Alive(ImgPointer)) pointerR = (ImgDirBG!.SizeDelta.X - ImgPointer!.SizeDelta.X) * 0.5f;
        if (Alive(ImgDirBG)) dirBGDefaultPos = new Vector2(ImgDirBG!.LocalPosition.X, ImgDirBG.LocalPosition.Y);
    }

    protected override void Update()
    {
        if (isJoyDrag) return;
        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        if (h == 0f && v == 0f)
        {
            SetKnob(Vector2.Zero); // a knob left out would show a push that no longer moves the player
            Cancel();
            return;
        }
        var d = new Vector2(h, v);
        d = d.Length() > 0.00001f ? Vector2.Normalize(d) : Vector2.Zero;
        SetKnob(d * pointerR);
        Send(d, d * pointerR);
    }

    public void OnPointerDown(Vector2 position)
    {
        beginDragPos = ToParentSpace(position);
        isJoyDrag = true;
        SetKnob(Vector2.Zero);
        if (!Alive(ImgDirBG)) return;
        var size = ImgDirBG!.SizeDelta;
        var min = ParentRectMin();
        ImgDirBG.LocalPosition = new Vector3(MathF.Max(beginDragPos.X, min.X + size.X / 2), MathF.Max(beginDragPos.Y, min.Y + size.Y / 2), 0);
    }

    public void OnDrag(Vector2 pos)
    {
        var d = ToParentSpace(pos) - beginDragPos;
        if (d.Length() > pointerR) d = d.Length() > 0f ? Vector2.Normalize(d) * pointerR : Vector2.Zero;
        SetKnob(d);
        Send(d, d);
    }

    public void OnPointerUp(Vector2 position)
    {
        isJoyDrag = false;
        currentDir = Vector2.Zero;
        SetKnob(Vector2.Zero);
        if (Alive(ImgDirBG)) ImgDirBG!.LocalPosition = new Vector3(dirBGDefaultPos, 0);
        Cancel();
    }

    private void Send(Vector2 dir, Vector2 toPlayer)
    {
        if (Vector2.DistanceSquared(dir, preDir) < 1e-10f) return;
        preDir = dir;
        if (Alive(player)) player!.ChangeJoyDir(toPlayer);
    }

    /// <summary>Stops the player and forgets the last direction, so the same direction starts it again.</summary>
    private void Cancel()
    {
        preDir = Vector2.Zero;
        if (Alive(player)) player!.CancelJoyDir(Vector2.Zero);
    }

    private void SetKnob(Vector2 offset)
    {
        if (Alive(ImgPointer)) ImgPointer!.LocalPosition = new Vector3(offset, 0);
    }

    private RectTransform? ParentRect => ImgDirBG?.Parent as RectTransform;

    private Vector2 ParentRectMin() => ParentRect is { } parent ? parent.Rect.Min : Vector2.Zero;

    private Vector2 ToParentSpace(Vector2 screen)
    {
        if (ParentRect is not { } parent) return screen;
        var canvas = parent.Node.GetComponentInParent<Canvas>();
        return RectTransform.ScreenPointToLocalPointInRectangle(parent, screen, canvas?.RenderCamera, out var local) ? local : screen;
    }
}
