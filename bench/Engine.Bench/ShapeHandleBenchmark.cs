/*
 * SetupHandles creates the shapes through DrawTool's static state and Handles steps the host that
 * keeps them live. Floor needs no setup, as it calls the point functions directly on its own
 * buffer. Both choose the shape by i % 4 and place it on a 10 x 10 grid, so the two switches must
 * stay in step for the comparison to hold.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Bench;

/// <summary>
/// One engine frame with 100 live shape handles (sectors, circles, circles in circles and
/// rectangles, each redrawing its line), beside the floor: the same points computed into one
/// preallocated buffer. Once warm, neither allocates.
/// </summary>
[MemoryDiagnoser]
public class ShapeHandleBenchmark
{
    private const int Count = 100;

    private HeadlessHost _host = null!;
    private readonly Vector3[] _buffer = new Vector3[DrawTool.CircleInCirclePointCount];

    [GlobalSetup(Target = nameof(Handles))]
    public void SetupHandles()
    {
        EngineLog.ConsoleEnabled = false;
        Runtime.Reset();
        _host = new HeadlessHost();
        // DrawTool's state is static, so it is emptied to start from exactly the handles made
        // below.
        DrawTool.useID = 0;
        DrawTool.useDict.Clear();
        DrawTool.freeList.Clear();
        for (int i = 0; i < Count; i++)
        {
            // Integer division picks the row: i = 37 lands at x = 7, z = 3, and 37 % 4 = 1 makes
            // it a circle.
            float x = i % 10, z = i / 10;
            _ = (i % 4) switch
            {
                0 => DrawTool.Sector(90, 2, 0, 0, 1, x, 0, z),
                1 => DrawTool.Circle(1, x, 0, z),
                2 => DrawTool.CircleInCircle(0.5f, 1, x, 0, z, x, 0, z),
                _ => DrawTool.Rect(1, 3, 1, 0, 0, x, 0, z),
            };
        }
        _host.Run(2);
    }

    [Benchmark(Baseline = true, Description = "floor: 100 shapes' points into one buffer")]
    public float Floor()
    {
        float sum = 0f;
        var forward = Vector3.UnitZ;
        for (int i = 0; i < Count; i++)
        {
            var centre = new Vector3(i % 10, 0, i / 10);
            int n = (i % 4) switch
            {
                0 => DrawTool.SectorPoints(_buffer, centre, forward, 90, 2),
                1 => DrawTool.CirclePoints(_buffer, centre, forward, 1),
                2 => DrawTool.CirclePoints(_buffer, centre, forward, 0.5f) + DrawTool.CirclePoints(_buffer.AsSpan(DrawTool.CirclePointCount), centre, forward, 1),
                _ => DrawTool.RectanglePoints(_buffer, centre, forward, Vector3.UnitX, 3, 1),
            };
            // Reading a point and returning the sum keeps the work from being discarded as unused.
            sum += _buffer[n - 1].X;
        }
        return sum;
    }

    [Benchmark(Description = "a frame of 100 shape handles")]
    public void Handles() => _host.Step(1.0 / 60.0);
}
