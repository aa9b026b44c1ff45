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

    protected EventTest()
    {
        Engine.Input.Input.SetSource(Source);
        Events = EventSystem.GetOrCreate();
    }

    /// <summary>Moves the mouse to a canvas point (see <see cref="UITest.Screen"/>) and runs a frame.</summary>
    protected void MouseTo(float x, float y, double dt = 1.0 / 60.0)
    {
        Source.PointerPosition = Screen(x, y);
        Host.Step(dt);
    }

    protected void MouseDown(float x, float y)
    {
        Source.PointerPosition = Screen(x, y);
        Source.PressMouseButton(0);
        Host.Step();
    }

    protected void MouseUp(float x, float y)
    {
        Source.PointerPosition = Screen(x, y);
        Source.ReleaseMouseButton(0);
        Host.Step();
    }

    protected void Click(float x, float y)
    {
        MouseDown(x, y);
        MouseUp(x, y);
    }

    /// <summary>Presses at one canvas point, drags to another in <paramref name="steps"/> frames and lets go there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        MouseDown(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MouseTo(p.X, p.Y);
        }
        if (release) MouseUp(to.X, to.Y);
    }

    /// <summary>A journaling handler of every pointer kind on a new image.</summary>
    protected Recorder Recorded(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var recorder = Graphic<Image>(name, parent, size, position).Node.AddComponent<Recorder>();
        recorder.Journal = Journal;
        return recorder;
    }

    protected string[] Entries(string kindPrefix) => Journal.Where(e => e.Contains(' ' + kindPrefix)).ToArray();
}
