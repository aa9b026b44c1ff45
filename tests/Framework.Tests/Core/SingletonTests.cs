/*
 * Checks the order in which Singleton<T> sets itself up, using a subclass that counts its own
 * calls: the first read of Instance constructs the object, stores it and then runs Init once.
 */
namespace Framework.Tests.Core;

public sealed class PlainSingleton : Singleton<PlainSingleton>
{
    public static int Constructed;
    public int InitCount;
    public PlainSingleton? SeenInInit;
    public int DisposeCount;

    public PlainSingleton() => Constructed++;

    public override void Init()
    {
        InitCount++;
        // Works because the object is stored before Init runs; this read must give the object
        // being initialised, not start a second construction.
        SeenInInit = Instance;
    }

    public override void Dispose() => DisposeCount++;
}

public sealed class SingletonTests
{
    [Fact]
    public void First_access_constructs_stores_then_initialises_once_and_never_disposes()
    {
        var first = PlainSingleton.Instance;
        var second = PlainSingleton.Instance;

        Assert.Same(first, second);
        // The counter is static, so 1 holds only while no other test constructs this class.
        Assert.Equal(1, PlainSingleton.Constructed);
        Assert.Equal(1, first.InitCount);
        Assert.Same(first, first.SeenInInit);
        Assert.Equal(0, first.DisposeCount);
    }
}
