using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>Engine test with a fresh Lua VM, disposed afterwards.</summary>
public abstract class LuaTest : EngineTest
{
    protected readonly LuaVm Vm = new();

    /// <summary>Registers fixture classes and names their namespace table F in the scripts.</summary>
    protected void UseFixtures(params Type[] types)
    {
        foreach (var type in types) Assert.True(Vm.Register(type));
        Vm.DoString("F = Host.Engine.Tests.Scripting.Fixtures");
    }

    /// <summary>Runs <paramref name="chunk"/> and returns its first result.</summary>
    protected object? Eval(string chunk) => Vm.DoString(chunk) is [var first, ..] ? first : null;

    public override void Dispose()
    {
        Vm.Dispose();
        base.Dispose();
    }
}
