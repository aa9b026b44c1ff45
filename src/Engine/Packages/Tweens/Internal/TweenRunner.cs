using Engine.Core;

namespace Engine.Packages.Tweens.Internal;

/// <summary>
/// The live tweens, advanced once per frame in the engine's update phase. It hooks itself into the
/// frame when the first tween is made. Killed tweens leave the list after the pass, so kills and new
/// tweens from callbacks never disturb the pass; tweens added during a pass wait for the next frame.
/// </summary>
internal static class TweenRunner
{
    private static readonly List<Tween> s_tweens = new();
    private static readonly Action s_update = Update;
    private static bool s_hooked;

    public static IReadOnlyList<Tween> All => s_tweens;

    public static void Add(Tween tween)
    {
        if (!s_hooked)
        {
            Runtime.UpdatePhase += s_update;
            s_hooked = true;
        }
        s_tweens.Add(tween);
    }

    public static void Update()
    {
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        int count = s_tweens.Count;
        for (int i = 0; i < count; i++) s_tweens[i].Step(scaled, unscaled);
        s_tweens.RemoveAll(static tween => tween.IsKilled);
    }

    /// <summary>Forgets every tween (they count as killed) and unhooks from the frame, for <see cref="Runtime.Reset"/>.</summary>
    public static void Reset()
    {
        foreach (var tween in s_tweens) tween.Kill();
        s_tweens.Clear();
        if (s_hooked) Runtime.UpdatePhase -= s_update;
        s_hooked = false;
    }
}
