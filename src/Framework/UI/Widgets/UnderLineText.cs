using Engine.Core;
using Engine.UI;

public enum UnderLineType
{
    Bottom = 0,
    Center = 1,
}

/// <summary>
/// Underlines (or strikes through) a text: a child copy of the text, stretched over its rectangle,
/// holding as many copies of one character ("_" at the bottom, "-" through the middle) as make the
/// text's width. A character that measures nothing gives one copy (with a logged error), and the
/// count never passes <see cref="MaxCharacters"/>.
/// </summary>
public class UnderLineText : Behaviour
{
    public const int MaxCharacters = 1000;

    public Text? linkText;
    public UnderLineType underLineType = UnderLineType.Bottom;
    public bool autoLink = true;
    public string underLineText = "_";

    protected override void Awake() => underLineText = underLineType == UnderLineType.Center ? "-" : "_";

    protected override void Start()
    {
        if (autoLink) CreateLink(linkText);
    }

    public void CreateLink(Text? text)
    {
        if (text is not { IsAlive: true }) return;
        var copy = Node.Instantiate(text.Node);
        copy.Name = "Underline";
        copy.Transform.SetParent(text.Transform, keepWorldPose: true);
        if (copy.GetComponent<UnderLineText>() is { } nested) nested.autoLink = false;
        var rect = copy.RectTransform!;
        rect.LocalScale = System.Numerics.Vector3.One;
        rect.AnchoredPosition3D = System.Numerics.Vector3.Zero;
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.OffsetMin = rect.OffsetMax = System.Numerics.Vector2.Zero;

        var line = copy.GetComponent<Text>()!;
        line.Value = underLineText;
        line.RaycastTarget = false;
        text.CalculateLayoutInputHorizontal();
        line.CalculateLayoutInputHorizontal();
        float one = line.PreferredWidth;
        int count;
        if (one > 0f && float.IsFinite(one)) count = (int)Math.Clamp(Math.Round(text.PreferredWidth / one, MidpointRounding.ToEven), 1, MaxCharacters);
        else
        {
            EngineLog.LogError($"UnderLineText \"{Node.Name}\": \"{underLineText}\" measures nothing wide; the line holds one");
            count = 1;
        }
        line.Value = string.Concat(Enumerable.Repeat(underLineText, count));
    }
}
