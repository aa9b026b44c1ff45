/*
 * Tests the LuaStaticTools helpers, which give scripts 32-bit signed bit operations and access to
 * Java objects. The Java side is built from JavaObject and JavaClasses definitions, and that class
 * registry is static, so it is cleared before and after each test.
 */
using Engine.Core;
using Engine.Device.JavaBridge;

namespace Framework.Tests.ScriptHost;

public class LuaStaticToolsTests : ScriptHostTest
{
    public LuaStaticToolsTests() => JavaClasses.Clear();

    public override void Dispose()
    {
        JavaClasses.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Only the low five bits of the count matter: 36 acts as 4, so 256 becomes 16, and -1 acts as
    /// 31, so 8 becomes 0. Negative numbers keep their sign.
    /// </summary>
    [Theory]
    [InlineData(-16, 2, -4)]
    [InlineData(-1, 31, -1)]
    [InlineData(256, 36, 16)]
    [InlineData(int.MinValue, 1, -1073741824)]
    [InlineData(8, -1, 0)]
    public void RShift_is_arithmetic_with_the_count_mod_32(int number, int offset, int expected) =>
        Assert.Equal(expected, LuaStaticTools.RShift(number, offset));

    /// <summary>
    /// A count of 32 acts as 0 and 33 as 1, so 3 becomes 6. A bit moved into the top place makes
    /// the result negative.
    /// </summary>
    [Theory]
    [InlineData(1, 31, int.MinValue)]
    [InlineData(1, 32, 1)]
    [InlineData(3, 33, 6)]
    [InlineData(0x40000000, 1, int.MinValue)]
    public void LShift_wraps_in_32_bits_with_the_count_mod_32(int number, int offset, int expected) =>
        Assert.Equal(expected, LuaStaticTools.LShift(number, offset));

    /// <summary>
    /// Bits are combined with OR, not added: 0 and 3 give 1 | 8 = 9, while 2 twice stays 4. Element
    /// 32 wraps to bit 0, and no elements give 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0, 3 }, 9)]
    [InlineData(new[] { 31, 32 }, int.MinValue | 1)]
    [InlineData(new[] { 2, 2 }, 4)]
    public void OrLShift_sets_one_bit_per_element(int[] bits, int expected) =>
        Assert.Equal(expected, LuaStaticTools.OrLShift(bits));

    [Fact]
    public void Scripts_do_signed_bit_operations_and_read_java_static_objects()
    {
        var activity = new JavaObject("com.game.MainActivity").DefineMethod("getName", _ => "main");
        JavaClasses.Define("com.game.Player").SetStatic("currentActivity", activity).SetStatic("count", 2);
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });

        var results = manager.luaEnv!.DoString("""
            local T = Host.LuaStaticTools
            local player = Host.Engine.Device.JavaBridge.JavaClasses.Find('com.game.Player')
            local activity = T.GetAndroidJavaObject(player, 'currentActivity')
            return T.And(-1, 0xF0), T.Or(1, 6), T.Not(0), T.OrLShift({1, 4}), activity:Call('getName', {}),
                T.GetAndroidJavaObject(player, 'count')
            """);

        // The Lua table {1, 4} arrives as an int array and gives 2 | 16 = 18. The static count is
        // a number, so reading it as an object returns null and logs an error.
        Assert.Equal([240L, 7L, -1L, 18L, "main", null], results);
        Assert.Contains("LuaStaticTools.GetAndroidJavaObject: com.game.Player.count is not a Java object", Errors);
    }

    [Fact]
    public void Host_code_makes_sdk_calls_with_the_json_argument()
    {
        string? received = null;
        var sdk = new JavaObject("com.game.Sdk").DefineMethod("pay", args => received = (string)args[0]!);
        LuaStaticTools.AndroidSDKCall(sdk, "pay", "{\"amount\":6}");
        Assert.Equal("{\"amount\":6}", received);
        // A null object returns null and logs an error instead of throwing.
        Assert.Null(LuaStaticTools.AndroidSDKCall(null, "pay", "{}"));
        Assert.NotEmpty(Errors);
    }
}
