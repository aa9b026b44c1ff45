/*
 * Runs short Lua chunks in the test's VM and checks from C# what the rapidjson module returns or
 * raises. The constructor makes the module available as the Lua global json before a test body
 * runs, and the chunks reach it through that name. Several theories paste their inline data into a
 * chunk as Lua source, so a string there needs its own Lua quotes inside the C# ones. Results come
 * back as an array in the order of the Lua return values.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public class RapidJsonTests : LuaTest
{
    public RapidJsonTests()
    {
        // The module has to be preloaded first, because the require on the next line looks it up
        // by name.
        Vm.PreloadNativeModule(LuaNativeModules.RapidJson);
        Vm.DoString("json = require('rapidjson')");
    }

    /// <summary>The documented edge cases: each value encodes to the text, and decoding that text encodes to it again.</summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({ 1, 2 })", """{"1":1,"2":2}""")]
    [InlineData("{ 1, 2, 3 }", "[1,2,3]")]
    [InlineData("{ [1] = 'a', [3] = 'c' }", """{"1":"a","3":"c"}""")]
    [InlineData("{ 1, json.null, 3 }", "[1,null,3]")]
    [InlineData("json.array({ 1, nil, 3 })", "[1,null,3]")]
    [InlineData("{ b = 1, a = json.null, c = { } }", """{"a":null,"b":1,"c":{}}""")]
    [InlineData("{ int = 7, float = 7.0, half = 0.5, big = math.maxinteger, tiny = 1e-300, huge = 1e300 }",
        """{"big":9223372036854775807,"float":7.0,"half":0.5,"huge":1E+300,"int":7,"tiny":1E-300}""")]
    [InlineData("{ [1.5] = 'x', [-2] = 'y' }", """{"-2":"y","1.5":"x"}""")]
    [InlineData("{ t = true, f = false }", """{"f":false,"t":true}""")]
    [InlineData("'资源加载中...'", "\"资源加载中...\"")]
    [InlineData("'quote \" back \\\\ line \\n tab \\t'", """ "quote \" back \\ line \n tab \t" """)]
    [InlineData("{ list = json.array(), nested = { { x = 1 } } }", """{"list":[],"nested":[{"x":1}]}""")]
    [InlineData("json.null", "null")]
    [InlineData("-0.0", "-0.0")]
    public void Values_round_trip_through_json_text(string value, string json)
    {
        // The second result encodes the decoded value again, so it differs if decoding loses
        // anything. For example, json.array() gives [], and the table decoded from that must still
        // encode as [] and not as {}.
        var results = Vm.DoString($"local text = json.encode({value}) return text, json.encode(json.decode(text))");

        // Trim matters for the quoted string row: its raw literal carries a space at each end,
        // since a quote can't touch the delimiters there.
        Assert.Equal(json.Trim(), results[0]);
        Assert.Equal(json.Trim(), results[1]);
    }

    [Fact]
    public void Decoding_keeps_integers_floats_and_nulls_apart()
    {
        // 12345678901234567890 is above the largest 64-bit integer, so it decodes as a float. The
        // null under k stays in its table as json.null, so pairs counts one entry and count + 1
        // gives 2.
        Assert.Equal(new object?[] { "integer", "float", "float", "float", true, true, 0L, 2L },
            Vm.DoString("""
                local v = json.decode('[1, 1.0, 2e3, 12345678901234567890, null, {"k": null}]')
                local count = 0 for _ in pairs(v[6]) do count = count + 1 end
                return math.type(v[1]), math.type(v[2]), math.type(v[3]), math.type(v[4]),
                       v[5] == json.null, v[6].k == json.null, #json.decode('[]'), count + 1
                """));
    }

    /// <summary>
    /// Syntax is not the only ground for refusal: 1e400 is well formed but too large for a double,
    /// and \xff is a byte that can't stand alone in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("'[1, 2,]'")]
    [InlineData("'{\"a\": 1} extra'")]
    [InlineData("'// comment\\n1'")]
    [InlineData("''")]
    [InlineData("'{\"a\": }'")]
    [InlineData("'1e400'")]
    [InlineData("'\"\\xff\"'")]
    public void Invalid_json_decodes_to_nil_and_a_message(string text)
    {
        // Bad text does not raise a Lua error. Decode returns nil and a message, and the return
        // statement passes both on.
        var results = Vm.DoString($"return json.decode({text})");

        Assert.Null(results[0]);
        Assert.IsType<string>(results[1]);
    }

    /// <summary>
    /// Unlike decoding, these failures raise. The table that contains itself ends at the depth
    /// limit instead of recursing without end.
    /// </summary>
    [Theory]
    [InlineData("json.encode(print)", "cannot encode a function value")]
    [InlineData("json.encode({ 0/0 })", "cannot encode NaN or infinity")]
    [InlineData("json.encode(math.huge)", "cannot encode NaN or infinity")]
    [InlineData("json.encode({ [true] = 1 })", "cannot encode a table key of type boolean")]
    [InlineData("local t = {} t.self = t json.encode(t)", "cannot encode tables nested deeper than 128 levels")]
    [InlineData("json.encode('\\xff')", "cannot encode a string that is not valid UTF-8")]
    [InlineData("json.array(setmetatable({}, {}))", "the table already has a metatable")]
    public void Values_json_cannot_hold_raise_errors(string chunk, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaException>(() => Vm.DoString(chunk)).Message);
    }

    [Fact]
    public void Indented_output_is_on_request()
    {
        // The second argument turns indentation on. Line endings are normalised so that the
        // comparison holds with either \r\n or \n.
        Assert.Equal("{\n  \"a\": [\n    1\n  ]\n}", ((string)Eval("return json.encode({ a = { 1 } }, true)")!).ReplaceLineEndings("\n"));
    }
}
