using Engine.Maths;
using Engine.Scripting;

namespace Engine.Animation.Timelines;

/// <summary>Drives the float field <see cref="Field"/> of the component <see cref="Component"/> (a type name) on its output's node along <see cref="Curve"/>.</summary>
[ScriptFacing]
public sealed class TimelineTrack
{
    public TimelineTrack(TimelineOutput output, string component, string field, Curve curve)
    {
        Output = output;
        Component = component;
        Field = field;
        Curve = curve;
    }

    public TimelineOutput Output { get; }
    public string Component { get; }
    public string Field { get; }
    public Curve Curve { get; }
}
