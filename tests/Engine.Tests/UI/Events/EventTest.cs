/*
 * Base for UI tests that steer pointer input by hand. The constructor puts a manual source into
 * the engine's static input, then gets the event system and builds a driver over the same source
 * and the test's host. The forwarding methods run frames through that driver, and handlers made by
 * Recorded write into one shared journal that a test reads back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI.Events;

/// <summary>UI tests driven through the event system with a hand-held mouse and touch screen.</summary>
public abstract class EventTest : UITest
{
    protected readonly ManualInputSource Source = new();
    protected readonly EventSystem Events;
    protected readonly List<string> Journal = new();
    protected readonly PointerDriver Pointer;

    protected EventTest()
    {
        Engine.Input.Input.SetSource(Source);
        Events = EventSystem.GetOrCreate();
        Pointer = new PointerDriver(Source, Host);
    }

    protected void MouseTo(float x, float y, double dt = 1.0 / 60.0) => Pointer.MouseTo(x, y, dt);

    protected void MouseDown(float x, float y) => Pointer.MouseDown(x, y);

    protected void MouseUp(float x, float y) => Pointer.MouseUp(x, y);

    protected void Click(float x, float y) => Pointer.Click(x, y);

    protected void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true) => Pointer.Drag(from, to, steps, release);

    /// <summary>A journaling handler of every pointer kind on a new image.</summary>
    protected Recorder Recorded(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var recorder = Graphic<Image>(name, parent, size, position).Node.AddComponent<Recorder>();
        recorder.Journal = Journal;
        return recorder;
    }

    /// <summary>
    /// The space must stand right before the prefix, so "Drag" finds "Box Drag" but not "Box
    /// BeginDrag".
    /// </summary>
    protected string[] Entries(string kindPrefix) => Journal.Where(e => e.Contains(' ' + kindPrefix)).ToArray();
}
