using System.Numerics;
using Engine.Core;
using Engine.Packages.RichText;
using Engine.Packages.Tweens;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Press feedback on the links of a rich-text label: pressing a link shrinks its characters to 0.95
/// over 0.1 s, releasing grows them back. Presses before <see cref="Init"/> and releases of a link the
/// label no longer has are ignored.
/// </summary>
[ScriptFacing]
public class HyperLinkScaleAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float PressedScale = 0.95f;
    public const float Duration = 0.1f;

    protected Camera? m_Camera;
    protected RichTextLabel? m_Text;
    protected CharacterAnimator? m_Animator;
    protected int m_CurLinkIndex = -1;

    public int CurrentLinkIndex => m_CurLinkIndex;

    public void Init(RichTextLabel text)
    {
        m_Text = text;
        m_Camera = Node.FindByName(Canvas.UICameraName)?.GetComponent<Camera>();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_Text is not { IsAlive: true } text) return;
        m_CurLinkIndex = RichTextUtility.FindIntersectingLink(text, new Vector3(eventData.Position, 0f), m_Camera);
        if (m_CurLinkIndex == -1) return;
        ScaleLink(text, PressedScale);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_CurLinkIndex == -1 || m_Text is not { IsAlive: true } text) return;
        ScaleLink(text, 1f);
    }

    private void ScaleLink(RichTextLabel text, float scale)
    {
        if (m_CurLinkIndex >= text.TextInfo.LinkCount) return;
        m_Animator ??= CharacterAnimator.For(text);
        var link = text.TextInfo.Links[m_CurLinkIndex];
        for (int i = link.FirstCharacter; i < link.FirstCharacter + link.Length; i++) m_Animator.Scale(i, scale, Duration);
    }
}
