using Engine.Core;

namespace Engine.Rendering;

/// <summary>Keeps <see cref="Stack"/>, the volume values in effect, up to date once a frame (and on demand).</summary>
public static class VolumeManager
{
    private static readonly List<Volume> s_sorted = new();
    private static VolumeStack? s_stack;
    private static int s_frame = -1;

    /// <summary>The stack of this frame, rebuilt on first use in a frame; null while no volume was ever live.</summary>
    public static VolumeStack? Stack
    {
        get
        {
            if (s_frame != Time.FrameCount) Refresh();
            return s_stack;
        }
    }

    /// <summary>Rebuilds the stack from the live volumes now.</summary>
    public static void Refresh()
    {
        s_frame = Time.FrameCount;
        var live = Volume.LiveVolumes;
        if (live.Count == 0 && s_stack is null) return;
        s_sorted.Clear();
        s_sorted.AddRange(live);
        // Stable insertion sort by priority: later-enabled volumes of equal priority apply later.
        for (int i = 1; i < s_sorted.Count; i++)
        {
            var v = s_sorted[i];
            int j = i - 1;
            while (j >= 0 && s_sorted[j].Priority > v.Priority)
            {
                s_sorted[j + 1] = s_sorted[j];
                j--;
            }
            s_sorted[j + 1] = v;
        }
        (s_stack ??= new VolumeStack()).Rebuild(s_sorted);
        s_sorted.Clear();
    }

    internal static void Reset()
    {
        s_stack = null;
        s_frame = -1;
    }
}
