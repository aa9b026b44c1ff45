using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A text whose newly added characters are drawn at half alpha while fading in is on: each fill
/// draws the vertices from where the last fill ended at alpha 128, so a typing line shows its
/// latest characters fainter. The next half-alpha range starts at the first vertex added after a pass.
/// </summary>
[ScriptFacing]
public class UIText : Text
{
    public const byte FadeAlpha = 128;

    protected bool isFadeIn;
    protected readonly List<CanvasVertex> mTempUIVertexs = new();
    protected int mTadeInIndex;

    public bool IsFadeIn => isFadeIn;

    /// <summary>Starts the fade over from the first character; switching off redraws the whole text at its own alpha.</summary>
    public void SetFadeIn(bool fadeIn)
    {
        mTadeInIndex = 0;
        isFadeIn = fadeIn;
        if (!fadeIn) SetVerticesDirty();
    }

    protected override void FillVertices(VertexBuilder vertices)
    {
        base.FillVertices(vertices);
        vertices.GetTriangleList(mTempUIVertexs);
        if (isFadeIn && mTadeInIndex < mTempUIVertexs.Count)
        {
            for (int i = mTadeInIndex; i < mTempUIVertexs.Count; i++)
            {
                var v = mTempUIVertexs[i];
                v.Color = v.Color with { A = FadeAlpha };
                mTempUIVertexs[i] = v;
            }
            mTadeInIndex = mTempUIVertexs.Count;
        }
        vertices.SetTriangleList(mTempUIVertexs);
    }
}
