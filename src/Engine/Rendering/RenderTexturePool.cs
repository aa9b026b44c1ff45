using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Render textures lent out for a short while (a pass's copy, a blur step): a request takes a free
/// texture of the same description or makes one; a release returns it for the next request. Free
/// textures unused for <see cref="FramesKept"/> frames are destroyed.
/// </summary>
public static class RenderTexturePool
{
    public const int FramesKept = 8;

    private readonly record struct Free(RenderTexture Texture, int ReleasedFrame);

    private static readonly List<Free> s_free = new();
    private static readonly HashSet<RenderTexture> s_lent = new(ReferenceEqualityComparer.Instance);

    /// <summary>Textures lent out and not yet returned.</summary>
    public static int LentCount => s_lent.Count;

    /// <summary>Textures made and not destroyed, lent or free.</summary>
    public static int LiveCount => s_lent.Count + s_free.Count;

    public static RenderTexture Get(in RenderTextureDescriptor descriptor)
    {
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            var free = s_free[i];
            if (free.Texture.Descriptor != descriptor || !free.Texture.IsAlive) continue;
            s_free.RemoveAt(i);
            s_lent.Add(free.Texture);
            return free.Texture;
        }
        var texture = new RenderTexture(descriptor, "Temporary");
        s_lent.Add(texture);
        return texture;
    }

    /// <summary>Returns a lent texture; one not lent by the pool is ignored.</summary>
    public static void Release(RenderTexture? texture)
    {
        if (texture is null || !s_lent.Remove(texture)) return;
        s_free.Add(new Free(texture, Time.FrameCount));
    }

    /// <summary>Destroys free textures that no request has wanted for a while; run once a frame.</summary>
    public static void Trim()
    {
        int frame = Time.FrameCount;
        for (int i = s_free.Count - 1; i >= 0; i--)
        {
            if (frame - s_free[i].ReleasedFrame <= FramesKept) continue;
            EngineObject.DestroyImmediate(s_free[i].Texture);
            s_free.RemoveAt(i);
        }
    }

    internal static void Reset()
    {
        s_free.Clear();
        s_lent.Clear();
    }
}
