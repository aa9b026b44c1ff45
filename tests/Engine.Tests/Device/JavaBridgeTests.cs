using Engine.Core;
using Engine.Device.JavaBridge;

namespace Engine.Tests.Device;

public class JavaBridgeTests : EngineTest
{
    public JavaBridgeTests() => JavaClasses.Clear();

    public override void Dispose()
    {
        JavaClasses.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Error texts in the order they were logged, which the last test compares as a whole.
    /// </summary>
    private string[] Errors => Log.OfType(LogType.Error).Select(e => e.Condition).ToArray();

    [Fact]
    public void Classes_keep_their_static_fields_and_methods_by_name()
    {
        var activity = new JavaObject("com.game.MainActivity");
        JavaClasses.Define("com.game.Player")
            .SetStatic("currentActivity", activity)
            .SetStatic("version", 3)
            .DefineStaticMethod("twice", args => (int)args[0]! * 2);

        var found = JavaClasses.Find("com.game.Player")!;
        // Defining a known name returns the existing class, so its members are kept and more can
        // be added.
        Assert.Same(found, JavaClasses.Define("com.game.Player"));
        Assert.Same(activity, found.GetStatic("currentActivity"));
        Assert.Equal(3, found.GetStatic("version"));
        Assert.Equal(42, found.CallStatic("twice", 21));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Object_methods_receive_their_arguments()
    {
        var calls = new List<string>();
        var sdk = new JavaObject("com.game.Sdk").DefineMethod("login", args => { calls.Add((string)args[0]!); return "ok"; });
        Assert.Equal("ok", sdk.Call("login", "{\"user\":1}"));
        Assert.Equal(["{\"user\":1}"], calls);
    }

    [Fact]
    public void Unknown_names_and_throwing_methods_are_logged_and_give_null()
    {
        var javaClass = JavaClasses.Define("com.game.Broken").DefineStaticMethod("fail", _ => throw new InvalidOperationException("no service"));
        Assert.Null(JavaClasses.Find("com.game.Missing"));
        Assert.Null(javaClass.GetStatic("nothing"));
        Assert.Null(javaClass.CallStatic("nothing"));
        Assert.Null(javaClass.CallStatic("fail"));
        Assert.Null(new JavaObject("com.game.Empty").Call("run"));
        // The exact list also proves that each failing call logs one error, and that the
        // delegate's exception is caught and named in the text.
        Assert.Equal(
            [
                "Java bridge: no class 'com.game.Missing'",
                "Java bridge: com.game.Broken has no static field 'nothing'",
                "Java bridge: com.game.Broken has no method 'nothing'",
                "Java bridge: com.game.Broken.fail threw InvalidOperationException: no service",
                "Java bridge: com.game.Empty has no method 'run'",
            ],
            Errors);
    }
}
