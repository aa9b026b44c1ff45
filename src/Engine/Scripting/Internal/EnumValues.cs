using System.Linq.Expressions;

namespace Engine.Scripting.Internal;

/// <summary>
/// Enum conversions without boxing. Scripts pass an enum as its integer or its name; an integer that
/// is not one of the values (or, for [Flags], not made of its bits) is refused rather than let through.
/// </summary>
internal static class EnumValues<T> where T : struct, Enum
{
    public static readonly Func<T, long> ToInt64;
    private static readonly Func<long, T> s_fromInt64;
    private static readonly HashSet<long> s_defined;
    private static readonly bool s_flags = typeof(T).IsDefined(typeof(FlagsAttribute), false);
    private static readonly long s_allBits;

    static EnumValues()
    {
        Type underlying = Enum.GetUnderlyingType(typeof(T));
        var value = Expression.Parameter(typeof(T));
        ToInt64 = Expression.Lambda<Func<T, long>>(
            Expression.Convert(Expression.Convert(value, underlying), typeof(long)), value).Compile();
        var number = Expression.Parameter(typeof(long));
        s_fromInt64 = Expression.Lambda<Func<long, T>>(
            Expression.Convert(Expression.Convert(number, underlying), typeof(T)), number).Compile();
        s_defined = Enum.GetValues<T>().Select(ToInt64).ToHashSet();
        foreach (long bits in s_defined) s_allBits |= bits;
    }

    public static bool TryFromInteger(long number, out T value)
    {
        value = s_fromInt64(number);
        return s_defined.Contains(number) || (s_flags && (number & ~s_allBits) == 0);
    }

    public static bool TryParse(string name, out T value)
    {
        // Enum.TryParse also takes digits; numbers come as Lua numbers, names as names.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] is '-' or '+')
        {
            value = default;
            return false;
        }
        return Enum.TryParse(name, ignoreCase: false, out value) && TryFromInteger(ToInt64(value), out _);
    }
}
