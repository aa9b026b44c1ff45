/*
 * Tests the counted side of the Java bridge, where Create and GetStaticObject hand out references
 * that the caller must dispose. LiveReferences is the shared counter, expected to return to zero
 * after releases and after failed constructions. Unlike calls made on a class, failures here are
 * thrown as JavaException.
 */
using Engine.Device.JavaBridge;

namespace Engine.Tests.Device;

public class JavaReferenceTests : EngineTest
{
    public JavaReferenceTests() => JavaClasses.Clear();

    public override void Dispose()
    {
        JavaClasses.Clear();
        base.Dispose();
    }

    [Fact]
    public void Constructed_objects_and_static_references_are_counted_until_released()
    {
        var made = new List<object?[]>();
        JavaClasses.Define("com.game.Thing")
            .DefineConstructor((self, args) =>
            {
                // Runs once per Create, so made.Count is also the number of objects constructed.
                made.Add(args);
                self.DefineMethod("name", _ => "thing " + args[0]);
            })
            .DefineStaticMethod("count", _ => made.Count)
            .SetStatic("shared", new JavaObject("com.game.Thing"));
        var thing = JavaObject.Create("com.game.Thing", 7);
        Assert.Equal("thing 7", thing.Call("name"));
        Assert.Equal(1, thing.CallStatic("count"));
        var shared = JavaClasses.Find("com.game.Thing")!.GetStaticObject("shared")!;
        // One reference from Create and one from GetStaticObject; the object registered as the
        // static field is not counted.
        Assert.Equal(2, JavaObject.LiveReferences);
        thing.Dispose();
        // A second Dispose must not count down again, or the total would end at -1.
        thing.Dispose();
        shared.Dispose();
        Assert.Equal(0, JavaObject.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => thing.Call("name"));
    }

    [Fact]
    public void Failing_constructors_and_static_calls_reach_the_caller_and_leave_no_reference()
    {
        JavaClasses.Define("com.game.Broken")
            .DefineConstructor((_, _) => throw new InvalidOperationException("no"))
            .DefineStaticMethod("fail", _ => throw new ArgumentException("bad"));
        JavaClasses.Define("com.game.Bare");
        Assert.Contains("threw InvalidOperationException", Assert.Throws<JavaException>(() => JavaObject.Create("com.game.Broken")).Message);
        // Creating needs a defined constructor, so a class without one fails just as an undefined
        // class does.
        Assert.Throws<JavaException>(() => JavaObject.Create("com.game.Bare"));
        Assert.Throws<JavaException>(() => JavaObject.Create("com.game.Missing"));
        Assert.Equal(0, JavaObject.LiveReferences);

        // Replaces the throwing constructor on the same class, so an object exists to make the
        // static calls on.
        JavaClasses.Define("com.game.Broken").DefineConstructor((_, _) => { });
        using var broken = JavaObject.Create("com.game.Broken");
        Assert.Throws<JavaException>(() => broken.CallStatic("fail"));
        Assert.Throws<JavaException>(() => broken.CallStatic("absent"));
    }
}
