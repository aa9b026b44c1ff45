/*
 * Covers leak detection and the clean-up at scene load. Each MemoryLeakDetecter holds an in-use
 * and a pooled count with limits, and the helper component checks them as the host steps through
 * simulated time, so tests set counts, run frames and count the matching errors in Log. Loading a
 * scene makes the helper empty the pools, clear registered delegates and zero the detectors. Small
 * recording classes stand in for a pool and a delegate owner to show how often they were called.
 */
using CustomDataStruct;
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class MemoryLeakDetecterTests : PoolTest
{
    /// <summary>
    /// Simulated seconds per step, so ten steps make one second.
    /// </summary>
    private const double Frame = 0.1;

    private int Reports(string fragment) => Log.OfType(LogType.Error).Count(e => e.Condition.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Loads a scene without nodes and steps one frame, so the work tied to a load has run when
    /// this returns.
    /// </summary>
    private void LoadScene()
    {
        Scenes.Register("Next", () => """{ "nodes": [] }""");
        Scenes.LoadScene("Next");
        Host.Step(Frame);
    }

    [Fact]
    public void An_in_use_count_held_at_its_limit_for_two_and_a_half_seconds_reports_twice()
    {
        Helper.Startup();
        var detecter = MemoryLeakDetecter.Add("Test.InUse", usingLimit: 3, poolLimit: 100, checkPendingMS: 1000);
        // Brings the count exactly to its limit of 3; for the in-use count, reaching the limit is
        // enough to report.
        for (int i = 0; i < 3; i++) detecter.IncreseInstance();

        // 26 frames are 2.6 seconds. With a pending time of 1000 ms that allows a report in the
        // first and second second, and a third would need 3 seconds.
        Host.Run(26, Frame);

        Assert.Equal(2, Reports("[Test.InUse]inUsingCount = <3>, USING_LIMIT = <3>"));
    }

    [Fact]
    public void A_count_that_drops_below_its_limit_restarts_the_pending_time()
    {
        Helper.Startup();
        var detecter = MemoryLeakDetecter.Add("Test.Dips", 1, 100, 1000);
        // Each round holds the count at its limit for 0.8 seconds, then drops below it for one
        // frame. The five rounds add up to 4 seconds at the limit, which would report if the
        // pending time weren't restarted.
        for (int round = 0; round < 5; round++)
        {
            detecter.IncreseInstance();
            Host.Run(8, Frame);
            detecter.DecreseInstance();
            Host.Step(Frame);
        }

        Assert.Equal(0, Reports("[Test.Dips]"));
    }

    [Fact]
    public void A_pooled_count_above_its_limit_for_minutes_reports_once()
    {
        Helper.Startup();
        var detecter = MemoryLeakDetecter.Add("Test.Pooled", 100, 2, 1000);
        detecter.SetPooledObjectCount(5);

        // 180 steps of one second. Unlike the in-use count, which reports again each pending
        // period, the pooled count gives a single report over the whole run.
        Host.Run(180, 1.0);

        Assert.Equal(1, Reports("[Test.Pooled]poolCount = <5>, POOL_LIMIT = <2>"));
        // True although nothing is in use here; the pooled count of 5 against 2 is the one limit
        // passed.
        Assert.True(detecter.HasUsingLeaks);
    }

    [Fact]
    public void With_debug_off_nothing_is_detected_and_no_summary_is_printed()
    {
        var helper = CustomDataStructHelper.Instance;
        helper.debug = false;
        helper.log = true;
        // Both counts reach their limit of 1 and the run lasts 3 seconds against a pending time of
        // 100 ms, so detection that was still on would report.
        var detecter = MemoryLeakDetecter.Add("Test.Quiet", 1, 1, 100);
        detecter.IncreseInstance();
        detecter.SetPooledObjectCount(1);

        Host.Run(30, Frame);

        Assert.Equal(0, Reports("[Test.Quiet]"));
        Assert.DoesNotContain(Log.Messages, m => m.Contains("<<===[", StringComparison.Ordinal));
        // The helper turns log off by itself when debug is off, even though the test had set it.
        Assert.False(helper.log);
    }

    [Fact]
    public void The_summary_comes_once_a_second_with_one_line_per_detector()
    {
        var helper = CustomDataStructHelper.Instance;
        helper.log = true;
        var detecter = MemoryLeakDetecter.Add("Test.Summary", 100, 100, 1000);
        detecter.IncreseInstance();
        detecter.SetPooledObjectCount(4);

        // 3.5 seconds give three summaries; the fourth would be due at 4 seconds.
        Host.Run(35, Frame);

        var summaries = Log.Messages.Where(m => m.Contains("<<===[Test.Summary]", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, summaries.Count);
        Assert.Contains("poolCount = <4>, inUsingCount = <1> <<===[Test.Summary]\n", summaries[0]);
        // Each detector's line ends with a line break, so the breaks in one summary equal the
        // number of detectors.
        Assert.Equal(AllDetecters().Count, summaries[0].Count(c => c == '\n'));
    }

    [Fact]
    public void A_scene_load_empties_the_library_pools_and_clears_the_detectors_but_keeps_the_stream_buffers()
    {
        Helper.Startup();
        // Kept from before the load, to show that the helper's node survives the change of scene.
        var helperNode = CustomDataStructHelper.Instance.Node;
        var idleStream = StreamBufferPool.GetStream(256, true, true);
        StreamBufferPool.RecycleStream(idleStream);
        var holder = ValueObject.Get("value");
        holder.Release();
        var pool = new RecordingPool();
        // This one is registered by hand, whereas the pool above is found by the clean-up without
        // any call here.
        var delegates = new RecordingDelegates();
        BetterDelegate.Register(delegates);
        var detecter = MemoryLeakDetecter.Add("Test.Cleared", 100, 100, 1000);
        detecter.IncreseInstance();
        detecter.SetPooledObjectCount(7);
        CustomDataStructHelper.Instance.log = true;

        LoadScene();
        // Drops what was logged up to the load, so the summary checked below must come from after
        // the clean-up.
        Log.Clear();
        Host.Run(15, Frame);

        Assert.True(helperNode.IsAlive);
        Assert.All(AllDetecters(), d => Assert.Equal((0, 0), (d.poolCount, d.inUsingCount)));
        // The detector is zeroed but stays registered, since it still has its line in the summary.
        Assert.Contains(Log.Messages, m => m.Contains("poolCount = <0>, inUsingCount = <0> <<===[Test.Cleared]", StringComparison.Ordinal));
        Assert.Equal(1, pool.Disposed);
        Assert.Equal(1, delegates.Cleaned);
        Assert.Null(BetterStringBuilder.mGlobalBuffer);
        // The holder released before the load is gone from its pool, so a new one is handed out.
        // The stream on the next line is the exception and comes back as the same object.
        Assert.NotSame(holder, ValueObject.Get("next"));
        Assert.Same(idleStream, StreamBufferPool.GetStream(256, true, true));
    }

    [Fact]
    public void The_clean_up_logs_its_line_and_runs_once_per_scene_load()
    {
        Helper.Startup();
        var pool = new RecordingPool();

        LoadScene();
        LoadScene();

        Assert.Equal(2, Log.Messages.Count(m => m == "CustomDataStruct Cleanup!"));
        // The second load logs its line again but doesn't dispose the pool again, so pools are
        // forgotten once they have been disposed.
        Assert.Equal(1, pool.Disposed);
        Assert.Equal(nameof(CustomDataStructHelper), CustomDataStructHelper.Instance.Node.Name);
    }

    /// <summary>
    /// Everything from the first comma of an assembly qualifier is cut. The comma between type
    /// arguments goes too, so a dictionary of string to int ends in
    /// "[[System.String][System.Int32]]".
    /// </summary>
    public static TheoryData<string, string> TypeNames => new()
    {
        { "System.String", "System.String" },
        { "System.Byte[]", "System.Byte[]" },
        {
            "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            "System.Collections.Generic.List`1[[System.Int32]]"
        },
        { typeof(List<int>).FullName!, "System.Collections.Generic.List`1[[System.Int32]]" },
        { typeof(Dictionary<string, int>).FullName!, "System.Collections.Generic.Dictionary`2[[System.String][System.Int32]]" },
        { "Game.AssemblyInfo, Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "Game.AssemblyInfo" },
    };

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Type_names_lose_their_assembly_qualifications_and_keep_their_brackets(string name, string expected)
    {
        Assert.Equal(expected, Helper.HandleTypeFullName(name));
    }

    /// <summary>
    /// Counts disposals and keeps the released objects, so tests can check both how often and with
    /// what it was called.
    /// </summary>
    private sealed class RecordingPool : ObjPoolBase
    {
        public int Disposed;
        public readonly List<object> Released = new();

        public override void Release(object obj) => Released.Add(obj);

        public override void Dispose() => Disposed++;
    }

    private sealed class RecordingDelegates : IDelegateBase
    {
        public int Cleaned;

        public void Cleanup() => Cleaned++;
    }

    [Fact]
    public void A_value_holder_hands_its_value_back_to_its_pool_and_is_reused_once_per_release()
    {
        var pool = new RecordingPool();
        var holder = ValueObject.Get("payload", pool);
        Assert.Equal("payload", holder.Value);
        var counts = Detecter("CustomDataStruct.ValueObject");
        Assert.Equal(1, counts.inUsingCount);

        holder.Release();
        // Release has already returned the holder, so this second return is refused with an error.
        // The counts stay at 0 in use and 1 pooled, and the payload reaches its pool once.
        holder.Dispose();

        Assert.Equal(["payload"], pool.Released);
        Assert.True(Log.Contains("already in the pool", LogType.Error));
        Assert.Equal((0, 1), (counts.inUsingCount, counts.poolCount));
        var reused = ValueObject.Get(42);
        Assert.Same(holder, reused);
        Assert.Equal(42, reused.Value);
        // The pool held a single holder, now taken by the call above, so this call has to give
        // another one. Had the double return been stored twice, both would share one holder.
        Assert.NotSame(holder, ValueObject.Get(43));
    }
}
