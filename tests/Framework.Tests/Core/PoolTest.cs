using CustomDataStruct;

namespace Framework.Tests.Core;

/// <summary>The pools and leak detectors are static: each pool test starts and ends with them empty and cleared.</summary>
public abstract class PoolTest : FrameworkTest
{
    protected PoolTest() => ResetPools();

    public override void Dispose()
    {
        ResetPools();
        base.Dispose();
    }

    private static void ResetPools()
    {
        StreamBufferPool.Reset();
        ValueObject.Cleanup();
        ObjPoolBase.Cleanup();
        BetterDelegate.Cleanup();
        MemoryLeakDetecter.Cleanup();
    }

    protected static List<MemoryLeakDetecter> AllDetecters()
    {
        var all = new List<MemoryLeakDetecter>();
        MemoryLeakDetecter.CopyRegistry(all);
        return all;
    }

    protected static MemoryLeakDetecter Detecter(string name) => AllDetecters().First(d => d.MODULE_NAME == name);
}
