using Engine.Scripting;

namespace Engine.Packages.RecycleList;

/// <summary>
/// The recycling list whose cells all come from one template: the first cell measured gives every
/// line its extent, so the content's size and every cell's place are exact from the first frame.
/// </summary>
[ScriptFacing]
public sealed class RecycleList : RecycleScrollList
{
    protected override bool MeasuresEachLine => false;
}
