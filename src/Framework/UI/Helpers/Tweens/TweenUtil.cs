/*
 * Stores the endpoints of tween components given as separate numbers. Only Source and Target
 * change here: nothing is shown until the tween's own OnPlaying or OnRun reads them, so a tween
 * already running takes new values up on its next moving step, without a jump back to the start.
 */
using System.Numerics;
using Engine.Scripting;

/// <summary>Sets the source and target values of tween components from plain numbers, for the scripts.</summary>
[ScriptFacing]
public static class TweenUtil
{
    public static void SetAlpha(UITweenAlpha tween, float source, float target)
    {
        tween.Source = source;
        tween.Target = target;
    }

    public static void SetRendererAlpha(TweenRendererAlpha tween, float source, float target)
    {
        tween.Source = source;
        tween.Target = target;
    }

    /// <summary>
    /// The numbers are anchored positions, or world positions when the tween's IsWorldSpace is set.
    /// </summary>
    public static void SetPos(UITweenPosition tween, float sx, float sy, float sz, float tx, float ty, float tz)
    {
        tween.Source = new Vector3(sx, sy, sz);
        tween.Target = new Vector3(tx, ty, tz);
    }

    public static void SetPosSource(UITweenPosition tween, float sx, float sy, float sz) => tween.Source = new Vector3(sx, sy, sz);

    public static void SetPosTarget(UITweenPosition tween, float tx, float ty, float tz) => tween.Target = new Vector3(tx, ty, tz);

    public static void SetScale(UITweenScale tween, float sx, float sy, float sz, float tx, float ty, float tz)
    {
        tween.Source = new Vector3(sx, sy, sz);
        tween.Target = new Vector3(tx, ty, tz);
    }
}
