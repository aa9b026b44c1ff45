/*
 * Checks which asset AssetResolvers.Resolve picks when several resolvers answer, and what it logs
 * when none does. The tests register lambdas that map a path to an asset, then resolve by path and
 * expected type.
 */
using Engine.Core;

namespace Engine.Tests.Serialization;

public class AssetResolversTests : SceneTest
{
    private sealed class OtherAsset : EngineObject { }

    [Fact]
    public void The_newest_resolver_with_an_asset_of_the_expected_type_wins()
    {
        var old = new TestAsset("old");
        var newer = new TestAsset("new");
        var destroyed = new TestAsset("destroyed");
        EngineObject.DestroyImmediate(destroyed);
        AssetResolvers.Register((path, _) => path == "a" || path == "b" ? old : null);
        AssetResolvers.Register((path, _) => path == "a" ? newer : null);
        // For "b" as TestAsset, the destroyed asset and this one of the wrong type are both passed
        // over, which leaves old.
        AssetResolvers.Register((path, _) => path == "b" ? new OtherAsset() : null);
        AssetResolvers.Register((path, _) => path == "b" ? destroyed : null);
        AssetResolvers.Register((path, _) => path == "boom" ? throw new InvalidOperationException("resolver broke") : null);

        Assert.Same(newer, AssetResolvers.Resolve("a", typeof(TestAsset)));
        Assert.Same(old, AssetResolvers.Resolve("b", typeof(TestAsset)));
        Assert.IsType<OtherAsset>(AssetResolvers.Resolve("b", typeof(object)));
        // The exception is logged and does not reach the caller. No other resolver knows the path,
        // so a "not found" error follows.
        Assert.Null(AssetResolvers.Resolve("boom", typeof(TestAsset)));
        AssertLogged(LogType.Exception, "resolver broke");
        AssertLogged(LogType.Error, "asset not found: boom (TestAsset)");
    }

    [Fact]
    public void Nothing_found_is_logged_and_a_reset_forgets_every_resolver()
    {
        AssetResolvers.Register((_, _) => new TestAsset("any"));
        Assert.NotNull(AssetResolvers.Resolve("x", typeof(TestAsset)));

        // The same path resolved just before, so the null below comes from the reset.
        Runtime.Reset();

        Assert.Null(AssetResolvers.Resolve("x", typeof(TestAsset)));
        AssertLogged(LogType.Error, "asset not found: x (TestAsset)");
    }
}
