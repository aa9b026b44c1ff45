/*
 * Checks that the engine's own types can be exposed to Lua. The theory registers a whole namespace
 * and then asks TypeBinding for each accepted type, touching the invoker of each overload, so a
 * signature that cannot be compiled fails here and not at a script's first call. The second test
 * drives real nodes and vectors from a script.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scripting.Internal;

namespace Engine.Tests.Scripting;

/// <summary>The engine's own script-facing classes bind: every method and constructor compiles an invoker.</summary>
public class EngineClassesBindingTests : LuaTest
{
    [Theory]
    [InlineData("Engine.Core")]
    [InlineData("Engine.Maths")]
    [InlineData("Engine.Input")]
    [InlineData("Engine.Rendering")]
    public void Engine_namespaces_register_and_every_invoker_compiles(string ns)
    {
        var assembly = typeof(Node).Assembly;

        Assert.True(Vm.RegisterNamespace(assembly, ns) > 0);

        Assert.Empty(Log.OfType(LogType.Error));
        // Types with a refusal reason are skipped because they have no binding to check.
        foreach (var type in assembly.GetExportedTypes().Where(t => t.Namespace == ns && TypeBinding.Refusal(t) is null))
        {
            var binding = TypeBinding.For(type);
            var groups = binding.InstanceMethods.Concat(binding.StaticMethods).Concat(binding.Operators.Select(o => o.Group));
            // Constructors may be null for a type, so the group is added only when there is one.
            if (binding.Constructors is { } constructors) groups = groups.Append(constructors);
            foreach (var overload in groups.SelectMany(g => g.Overloads)) Assert.NotNull(overload.Invoker);
        }
    }

    [Fact]
    public void Nodes_and_vectors_work_from_a_script()
    {
        Vm.RegisterNamespace(typeof(Node).Assembly, "Engine.Core");
        Vm.Register(typeof(Vector3));

        var results = Vm.DoString("""
            local V = Host.System.Numerics.Vector3
            local unit = Host.Engine.Core.Node('Unit')
            local player = Host.Engine.Core.Node('MainPlayer')
            player.Transform.Parent = unit.Transform
            player.Transform.LocalPosition = V(1, 2, 3) + V.One * 2
            local found = Host.Engine.Core.Node.Find('Unit/MainPlayer')
            return found == player, found.Transform.LocalPosition.Y, found.Name
            """);

        // V(1, 2, 3) + V.One * 2 is (3, 4, 5), so Y is 4, and a float field arrives as a double.
        // The first result needs Find to hand back the same Lua value as the constructor did.
        Assert.Equal(new object?[] { true, 4.0, "MainPlayer" }, results);
    }
}
