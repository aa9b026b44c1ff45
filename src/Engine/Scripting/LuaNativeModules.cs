namespace Engine.Scripting;

/// <summary>
/// The native modules that <see cref="LuaVm.PreloadNativeModule"/> can put in package.preload. Both are
/// written in C# here; neither replaces Lua's own string.pack and string.unpack.
/// </summary>
public static class LuaNativeModules
{
    /// <summary>
    /// "rapidjson": JSON through System.Text.Json.
    /// <list type="bullet">
    /// <item><c>rapidjson.encode(value [, indented])</c> returns the JSON text; it raises an error for values JSON
    ///   cannot hold (functions, userdata, NaN and infinities, non-UTF-8 strings, unsupported key types, tables
    ///   nested deeper than 128 or containing themselves).</item>
    /// <item><c>rapidjson.decode(text)</c> returns the value, or nil and a message for invalid JSON (comments,
    ///   trailing commas and trailing data are invalid).</item>
    /// <item><c>rapidjson.null</c> stands for JSON null both ways (decoded nulls keep their keys and array slots);
    ///   nil also encodes as null.</item>
    /// <item>Arrays versus objects: a table marked with <c>rapidjson.array(t)</c> encodes as an array (elements 1
    ///   to #t, nil gaps as null) and one marked with <c>rapidjson.object(t)</c> as an object; both return t (a
    ///   new table without an argument). An unmarked table is an array when its keys are exactly 1..n, n ≥ 1,
    ///   and otherwise an object; an empty unmarked table is <c>{}</c>. Decoded arrays come back marked, so
    ///   <c>[]</c> round-trips. Object keys may be strings or numbers (written as their text) and are written in
    ///   sorted order, so the output is deterministic.</item>
    /// <item>Numbers: a Lua integer is written without a fraction; a float always has one or an exponent
    ///   (1.0, 1E+20). When decoding, a number without fraction or exponent that fits 64 bits is an integer,
    ///   anything else a float; so integers stay integers and floats stay floats.</item>
    /// <item>Strings are UTF-8 both ways; non-ASCII text is written as is.</item>
    /// </list>
    /// </summary>
    public const string RapidJson = "rapidjson";

    /// <summary>
    /// "lpack": binary packing.
    /// <list type="bullet">
    /// <item><c>lpack.pack(format, ...)</c> returns a string of the values packed by <c>format</c>.</item>
    /// <item><c>lpack.unpack(data, format [, init])</c> reads from 1-based position <c>init</c> (default 1) and
    ///   returns the position after the last byte read FIRST, then the values. Data too short for the format is
    ///   an error.</item>
    /// </list>
    /// Format letters, each optionally followed by a count (default 1) that repeats it:
    /// <c>b</c>/<c>B</c> signed/unsigned 8-bit, <c>h</c>/<c>H</c> 16-bit, <c>i</c>/<c>I</c> 32-bit, <c>l</c>/<c>L</c>
    /// 64-bit integers (packing checks the range; <c>L</c> takes any integer as its 64 bits and unpacks values above
    /// 2^63-1 as negative integers); <c>f</c> 32-bit and <c>d</c> 64-bit floats; <c>z</c> a zero-terminated string;
    /// <c>p</c>, <c>P</c>, <c>a</c> a string after its length as an unsigned 8-, 16- or 32-bit integer. <c>A</c> is a
    /// string of raw bytes: with a count, exactly that many (packing pads with zero bytes and refuses a longer
    /// string), without one, the whole string (unpacking: the rest of the data).
    /// Byte order: <c>&lt;</c> little-endian (the default), <c>&gt;</c> big-endian, <c>=</c> the machine's; it applies
    /// to the letters after it, length prefixes included. Spaces are ignored.
    /// </summary>
    public const string LPack = "lpack";
}
