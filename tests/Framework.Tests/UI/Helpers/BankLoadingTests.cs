/*
 * Builds a sound bundle in memory and checks that GameTool.LoadBank, given the bank's text asset
 * out of that bundle, loads the bank together with the sounds beside it. The lengths read back
 * through AudioSystem show that both samples were really found. LoadBank must return false for a
 * text asset made by hand and for null.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Tests.Audio;

namespace Framework.Tests.UI.Helpers;

/// <summary>Loading a sound bank from its text asset: the sounds are found beside it in its bundle.</summary>
public sealed class BankLoadingTests : FrameworkTest
{
    [Fact]
    public void A_bank_taken_from_a_loaded_bundle_loads_with_its_sounds_and_a_loose_one_is_refused()
    {
        var bytes = new BundleWriter("sounds.assetbundle")
            .AddText("sounds/test.bank.json", TestSounds.BankJson)
            .AddSound("sounds/one.wav", TestSounds.Wav(1.0))
            .AddSound("sounds/half.wav", TestSounds.Wav(0.5))
            .ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            var asset = bundle.LoadAsset<TextAsset>("sounds/test.bank.json")!;
            Assert.True(GameTool.LoadBank(asset, loadSamples: true));
            Assert.Equal(1.0, AudioSystem.FindEvent("test/loop")!.LengthSeconds, 3);
            Assert.Equal(0.5, AudioSystem.FindEvent("test/once")!.LengthSeconds, 3);

            // The JSON is the same as in the bundled asset, so the refusal comes from the asset
            // having no bundle to search for sounds.
            var loose = new TextAsset("test.bank.json", TestSounds.BankJson);
            Assert.False(GameTool.LoadBank(loose, loadSamples: false));
            Assert.Contains(Log.OfType(LogType.Error), m => m.Condition.Contains("is not an asset of a loaded bundle"));
            Assert.False(GameTool.LoadBank(null, loadSamples: false));
        }
        finally
        {
            // Done in a finally because AudioSystem is static: a failed assertion would otherwise
            // leave the bank loaded.
            bundle.Unload(true);
            AudioSystem.UnloadBank("sounds/test.bank.json");
        }
    }
}
