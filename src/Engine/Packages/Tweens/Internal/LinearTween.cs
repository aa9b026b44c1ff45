using System.Numerics;

namespace Engine.Packages.Tweens.Internal;

/// <summary>
/// A tween of a value that adds and scales channel by channel (a number, a vector, a colour): its
/// arithmetic runs on up to four channels held in a <see cref="Vector4"/>.
/// </summary>
internal sealed class LinearTween<T>(Func<T> getter, Action<T> setter, T end, float duration, object? target,
    Func<T, Vector4> toChannels, Func<Vector4, T> fromChannels) : ValueTween<T>(getter, setter, end, duration, target)
{
    private protected override T Interpolate(T a, T b, float factor) =>
        fromChannels(Vector4.Lerp(toChannels(a), toChannels(b), factor));

    private protected override T Add(T value, T offset) => fromChannels(toChannels(value) + toChannels(offset));

    private protected override T Difference(T to, T from) => fromChannels(toChannels(to) - toChannels(from));

    private protected override T Scale(T offset, int times) => fromChannels(toChannels(offset) * times);
}
