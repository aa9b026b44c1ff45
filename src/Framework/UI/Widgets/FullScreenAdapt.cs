using System.Numerics;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A full-screen background: keeps the image on its node large enough to cover the design area
/// grown to the screen's aspect (<see cref="CommonUtil.GetScreenAcept"/>), cropping on one axis, and
/// refits whenever the screen size changes. An image whose sprite already covers that area keeps
/// its native size. An image without a sprite has nothing to fit and is left alone until it gets one.
/// </summary>
[ScriptFacing]
public class FullScreenAdapt : Behaviour
{
    public static float DesignWidth = 1280f;
    public static float DesignHeight = 720f;

    /// <summary>An extra factor on the cover scale.</summary>
    public float addScale = 1f;

    private Image? m_fullBg;
    private RectTransform? m_fullbgUIRect;
    private Vector2 m_originSize;
    private float m_lastScreenW, m_lastScreenH;

    protected override void Start()
    {
        m_fullBg = Node.GetComponent<Image>();
        m_fullbgUIRect = Node.RectTransform;
        if (m_fullBg is not null) m_originSize = new Vector2(m_fullBg.PreferredWidth, m_fullBg.PreferredHeight);
        ReSetFullBgSize();
    }

    protected override void Update() => ReSetFullBgSize();

    public void ReSetFullBgSize()
    {
        if (m_fullBg is not { IsAlive: true } image || m_fullbgUIRect is null || image.ActiveSprite is null) return;
        if (Screen.Width == m_lastScreenW && Screen.Height == m_lastScreenH) return;
        m_lastScreenW = Screen.Width;
        m_lastScreenH = Screen.Height;
        // A sprite given after start: its size is the one to scale.
        if (m_originSize.X <= 0f || m_originSize.Y <= 0f) m_originSize = new Vector2(image.PreferredWidth, image.PreferredHeight);

        var cover = CommonUtil.GetScreenAcept();
        float preferredWidth = image.PreferredWidth, preferredHeight = image.PreferredHeight;
        if (cover.X <= preferredWidth && cover.Y <= preferredHeight)
        {
            image.SetNativeSize();
            return;
        }
        float k = addScale * MathF.Max(cover.X / preferredWidth, cover.Y / preferredHeight);
        m_fullbgUIRect.SizeDelta = k * m_originSize;
    }
}
