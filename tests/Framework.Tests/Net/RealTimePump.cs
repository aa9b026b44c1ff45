using System.Diagnostics;
using Engine.Hosting;

namespace Framework.Tests.Net;

/// <summary>Steps frames while real time passes, so answers from loopback servers can arrive.</summary>
internal static class RealTimePump
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>Steps until <paramref name="done"/>; false when 10 s of real time ran out first.</summary>
    internal static bool Until(HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Bound) return false;
            Frames(host, 1);
        }
        return true;
    }

    internal static void Frames(HeadlessHost host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
