using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.UI.Events;

/// <summary>
/// A hand-held mouse for UI tests: each call moves or presses at a canvas point of a 1280 x 720 overlay
/// canvas at scale 1 (origin at the screen centre) and runs one frame.
/// </summary>
public sealed class PointerDriver(ManualInputSource source, HeadlessHost host)
{
    public static Vector2 Screen(float canvasX, float canvasY) => new(640f + canvasX, 360f + canvasY);

    public void MouseTo(float x, float y, double dt = 1.0 / 60.0)
    {
        source.PointerPosition = Screen(x, y);
        host.Step(dt);
    }

    public void MouseDown(float x, float y)
    {
        source.PointerPosition = Screen(x, y);
        source.PressMouseButton(0);
        host.Step();
    }

    public void MouseUp(float x, float y)
    {
        source.PointerPosition = Screen(x, y);
        source.ReleaseMouseButton(0);
        host.Step();
    }

    public void Click(float x, float y)
    {
        MouseDown(x, y);
        MouseUp(x, y);
    }

    /// <summary>Presses at one canvas point, drags to another in <paramref name="steps"/> frames and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        MouseDown(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MouseTo(p.X, p.Y);
        }
        if (release) MouseUp(to.X, to.Y);
    }
}
