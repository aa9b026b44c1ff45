using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Packages.Tweens;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A horizontal pager over the scroll view on its node: <see cref="ResetSize"/> makes the pages from
/// a template under the content, and after each drag the scroll position eases to the nearest page's
/// normalised position, then <see cref="moveEnd"/> reports the page. Where it rests is read from the
/// scroll bar when there is one, else from the scroll view itself.
/// </summary>
[ScriptFacing]
public class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    private const float Arrived = 0.01f;

    public ScrollView? rect;
    public Node? item;
    public Scrollbar? bar;
    public Action<int>? moveEnd;
    public Action<Node>? createItem;

    public float[] posArray = [0f, 0.33f, 0.66f, 1f];
    public float targetPos;
    public bool isDrag;
    public int index;
    public float startTime = 20f;
    public Node?[] itemList = [];

    protected override void Awake() => rect = Node.GetComponent<ScrollView>();

    /// <summary>Rebuilds <paramref name="num"/> pages (none for 0 or fewer) and their resting positions.</summary>
    public void ResetSize(int num)
    {
        foreach (var page in itemList)
            if (page is { IsAlive: true }) EngineObject.Destroy(page);
        if (!EngineObject.Alive(rect)) rect = Node.GetComponent<ScrollView>();
        num = Math.Max(0, num);
        posArray = new float[num];
        itemList = new Node?[num];
        if (num > 2)
        {
            // Rounded to two decimals the way the pager always has: four pages rest at 0, 0.33, 0.66, 1.
            float step = float.Parse(string.Format(CultureInfo.InvariantCulture, "{0:F2}", 1f / (num - 1)), CultureInfo.InvariantCulture);
            for (int i = 1; i < num - 1; i++) posArray[i] = posArray[i - 1] + step;
        }
        if (num > 0) posArray[num - 1] = 1f;
        var parent = rect?.Content;
        for (int i = 0; i < num && item is { IsAlive: true }; i++)
        {
            var page = Node.Instantiate(item, parent);
            itemList[i] = page;
            page.Name = i.ToString(CultureInfo.InvariantCulture);
            page.SetActive(true);
            createItem?.Invoke(page);
        }
        if (item is { IsAlive: true }) item.SetActive(false);
        moveEnd?.Invoke(index);
    }

    /// <summary>Tweens the content to page <paramref name="index"/>'s place; the current page and the callbacks stay as they are.</summary>
    public void SetIndex(int index, float time)
    {
        if (rect?.Content is not { IsAlive: true } content || item is not { IsAlive: true } template || template.RectTransform is not { } page) return;
        var end = new Vector3(-(page.SizeDelta.X * index), content.LocalPosition.Y, 0f);
        Tweens.Value(() => content.LocalPosition, v => content.LocalPosition = v, end, time, content);
    }

    public void OnBeginDrag(PointerEventData data) => isDrag = false;

    public void OnEndDrag(PointerEventData data)
    {
        if (posArray.Length == 0 || rect is not { IsAlive: true } view) return;
        isDrag = true;
        float p = view.HorizontalNormalizedPosition;
        int nearest = 0;
        for (int i = 1; i < posArray.Length; i++)
            if (MathF.Abs(posArray[i] - p) <= MathF.Abs(posArray[nearest] - p)) nearest = i;
        index = nearest;
        targetPos = posArray[nearest];
    }

    protected override void Update()
    {
        if (!isDrag || rect is not { IsAlive: true } view || Time.DeltaTime <= 0f) return;
        float h = view.HorizontalNormalizedPosition;
        view.HorizontalNormalizedPosition = h + (targetPos - h) * Math.Clamp(Time.DeltaTime * startTime, 0f, 1f);
        float now = view.HorizontalNormalizedPosition;
        float resting = bar is { IsAlive: true } b ? b.Value : now;
        // A content that cannot reach the target (too short to scroll) ends the easing once it stops moving.
        if (MathF.Abs(resting - targetPos) >= Arrived && now != h) return;
        if (bar is { IsAlive: true } done) done.Value = targetPos;
        isDrag = false;
        moveEnd?.Invoke(index);
    }
}
