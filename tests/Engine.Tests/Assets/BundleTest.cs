using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>Helpers for bundle tests: files in the test's folder, and asynchronous loads awaited by stepping frames.</summary>
public abstract class BundleTest : EngineTest
{
    protected string WriteBundle(BundleWriter writer, string? fileName = null)
    {
        var path = Path.Combine(Folder("bundles"), fileName ?? writer.BundleName);
        writer.WriteFile(path);
        return path;
    }

    /// <summary>Waits for the worker, then steps frames until the request is done; gives the progress seen at the start and in each frame.</summary>
    protected List<float> Await(Func<bool> isDone, Func<float> progress, Task reading)
    {
        var seen = new List<float> { progress() };
        // Waiting for the worker keeps the test free of timing; completing still takes a main-thread poll.
        Assert.True(Task.WhenAny(reading).Wait(TimeSpan.FromSeconds(30)), "the worker did not finish");
        Assert.True(Host.RunUntil(() =>
        {
            seen.Add(progress());
            return isDone();
        }, maxFrames: 10));
        return seen;
    }

    protected AssetBundle LoadAsync(byte[] data)
    {
        var request = AssetBundle.LoadFromMemoryAsync(data);
        Await(() => request.IsDone, () => request.Progress, request.Reading);
        return Assert.IsType<AssetBundle>(request.Bundle);
    }

    protected void AssertNoErrors() =>
        Assert.True(!Log.Entries.Any(e => e.Type is LogType.Error or LogType.Exception), string.Join("\n", Log.Messages));
}
