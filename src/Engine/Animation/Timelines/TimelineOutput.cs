using Engine.Scripting;

namespace Engine.Animation.Timelines;

/// <summary>A named slot of a timeline that the player binds to a node; its tracks act on that node's components.</summary>
[ScriptFacing]
public sealed class TimelineOutput
{
    internal TimelineOutput(string name) => Name = name;

    public string Name { get; }
}
