/*
 * Checks that a steady frame allocates no managed memory, by running 500 counting behaviours
 * through warmed-up frames and comparing the thread's allocation counter before and after.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class FrameAllocationTests : EngineTest
{
    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
        protected internal override void LateUpdate() => Ticks++;
        protected internal override void FixedUpdate() => Ticks++;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var tickers = Enumerable.Range(0, 500).Select(i => new Node($"n{i}").AddComponent<Ticker>()).ToList();
        Host.Run(5); // warm-up: starts run, lists settle
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Run(100, 0.025);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One Update and one LateUpdate per frame give 210 ticks over 105 frames, before any fixed
        // step is counted.
        Assert.All(tickers, t => Assert.True(t.Ticks > 200));
    }
}
