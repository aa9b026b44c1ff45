using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>
/// Converters from a JSON value in a scene or template file to a field's type, by exact type. A
/// converter throws (a <see cref="FormatException"/> saying what it expected) when the value does
/// not fit; the reader logs that with the node, component and field and keeps the field's default.
/// Numbers, booleans, strings, vectors, quaternions, colours and curves are built in; enums, arrays, lists,
/// references and plain nested objects are handled by the reader itself.
/// </summary>
public static class SceneValueConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, object?>> s_converters = new();

    static SceneValueConverters()
    {
        Register(j => checked((sbyte)Integer(j, sbyte.MinValue, sbyte.MaxValue)));
        Register(j => checked((byte)Integer(j, byte.MinValue, byte.MaxValue)));
        Register(j => checked((short)Integer(j, short.MinValue, short.MaxValue)));
        Register(j => checked((ushort)Integer(j, ushort.MinValue, ushort.MaxValue)));
        Register(j => checked((int)Integer(j, int.MinValue, int.MaxValue)));
        Register(j => checked((uint)Integer(j, uint.MinValue, uint.MaxValue)));
        Register(j => Integer(j, long.MinValue, long.MaxValue));
        Register(j => j.ValueKind == JsonValueKind.Number && j.TryGetUInt64(out var v) ? v : throw Expected("a whole number from 0 to " + ulong.MaxValue, j));
        Register(j => j.ValueKind == JsonValueKind.Number && j.TryGetDecimal(out var v) ? v : throw Expected("a number", j));
        Register(ReadFloat);
        Register(j => j.ValueKind == JsonValueKind.Number && j.TryGetDouble(out var v) ? v : throw Expected("a number", j));
        Register(j => j.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Expected("true or false", j),
        });
        Register(j => j.ValueKind == JsonValueKind.String ? j.GetString()! : throw Expected("a string", j));
        Register(j => j.ValueKind == JsonValueKind.String && j.GetString() is { Length: 1 } s ? s[0] : throw Expected("a one-character string", j));
        Register(ReadVector2);
        Register(ReadVector3);
        Register(ReadVector4);
        Register(ReadRotation);
        Register(ReadColor);
        Register(j => ByteColor.FromColor(ReadColor(j)));
        Register(ReadCurve);
        Register(ReadBounds);
        Register(ReadGradient);
    }

    /// <summary>A box as six numbers: centre x, y, z, then extents x, y, z.</summary>
    internal static Bounds ReadBounds(JsonElement json)
    {
        var n = Numbers(json, 6);
        return new Bounds(new Vector3(n[0], n[1], n[2]), new Vector3(n[3], n[4], n[5]));
    }

    /// <summary>Adds or replaces the converter for fields of exactly <paramref name="type"/>.</summary>
    public static void Register(Type type, Func<JsonElement, object?> converter)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(converter);
        s_converters[type] = converter;
    }

    public static void Register<T>(Func<JsonElement, T> converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        Register(typeof(T), j => converter(j));
    }

    internal static bool TryGet(Type type, out Func<JsonElement, object?> converter) =>
        s_converters.TryGetValue(type, out converter!);

    // ---- built-in readers, also used for node poses ----

    internal static float ReadFloat(JsonElement json) =>
        json.ValueKind == JsonValueKind.Number && json.TryGetSingle(out var v) && float.IsFinite(v) ? v : throw Expected("a number", json);

    internal static Vector2 ReadVector2(JsonElement json)
    {
        var n = Numbers(json, 2);
        return new Vector2(n[0], n[1]);
    }

    internal static Vector3 ReadVector3(JsonElement json)
    {
        var n = Numbers(json, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    internal static Vector4 ReadVector4(JsonElement json)
    {
        var n = Numbers(json, 4);
        return new Vector4(n[0], n[1], n[2], n[3]);
    }

    /// <summary>[pitch, yaw, roll] in degrees, or [x, y, z, w].</summary>
    internal static Quaternion ReadRotation(JsonElement json)
    {
        var n = Numbers(json, 3, 4);
        if (n.Length == 3) return Rotations.FromEuler(n[0], n[1], n[2]);
        var q = new Quaternion(n[0], n[1], n[2], n[3]);
        if (q.LengthSquared() < 1e-12f) throw Expected("a non-zero quaternion", json);
        return Quaternion.Normalize(q);
    }

    /// <summary>[r, g, b], [r, g, b, a] with channels in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    internal static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            return text.StartsWith('#') && Color.TryParseHex(text, out var hex) ? hex : throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", json);
        }
        var n = Numbers(json, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>A curve as its keys: [[time, value], [time, value, inTangent, outTangent], ...], two keys at one time refused.</summary>
    internal static Curve ReadCurve(JsonElement json)
    {
        const string what = "an array of curve keys [time, value] or [time, value, inTangent, outTangent]";
        if (json.ValueKind != JsonValueKind.Array) throw Expected(what, json);
        var curve = new Curve();
        foreach (var item in json.EnumerateArray())
        {
            var n = Numbers(item, 2, 4);
            var key = n.Length == 2 ? new Keyframe(n[0], n[1]) : new Keyframe(n[0], n[1], n[2], n[3]);
            int before = curve.Count;
            curve.AddKey(key);
            if (curve.Count == before) throw Expected("curve keys at different times", json);
        }
        return curve;
    }

    /// <summary>A gradient as <c>{ "colorKeys": [[time, colour], ...], "alphaKeys": [[time, alpha], ...] }</c>, either list optional.</summary>
    internal static ColorGradient ReadGradient(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw Expected("a gradient { \"colorKeys\": [[time, colour], ...], \"alphaKeys\": [[time, alpha], ...] }", json);
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        foreach (var property in json.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.Array) throw Expected("an array of gradient keys", property.Value);
            switch (property.Name)
            {
                case "colorKeys":
                    foreach (var key in property.Value.EnumerateArray())
                    {
                        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2) throw Expected("a colour key [time, colour]", key);
                        colors.Add(new GradientColorKey(ReadFloat(key[0]), ReadColor(key[1])));
                    }
                    break;
                case "alphaKeys":
                    foreach (var key in property.Value.EnumerateArray())
                    {
                        var n = Numbers(key, 2);
                        alphas.Add(new GradientAlphaKey(n[0], n[1]));
                    }
                    break;
                default:
                    throw Expected("\"colorKeys\" or \"alphaKeys\"", json);
            }
        }
        return new ColorGradient(colors.ToArray(), alphas.ToArray());
    }

    private static long Integer(JsonElement json, long min, long max)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var v) && v >= min && v <= max) return v;
        throw Expected($"a whole number from {min} to {max}", json);
    }

    private static float[] Numbers(JsonElement json, int count, int orCount = -1)
    {
        var what = orCount < 0 ? $"an array of {count} numbers" : $"an array of {count} or {orCount} numbers";
        if (json.ValueKind != JsonValueKind.Array) throw Expected(what, json);
        int length = json.GetArrayLength();
        if (length != count && length != orCount) throw Expected(what, json);
        var result = new float[length];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i])) throw Expected(what, json);
            i++;
        }
        return result;
    }

    /// <summary>The error a converter throws: what it expected and a short excerpt of what it found.</summary>
    public static FormatException Expected(string what, JsonElement found) => new($"expected {what} but found {Excerpt(found)}");

    internal static string Excerpt(JsonElement json)
    {
        var text = json.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
