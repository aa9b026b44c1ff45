using Engine.Scripting;

namespace Engine.Packages.RecycleList;

/// <summary>
/// The recycling list whose cells come from several templates of different sizes: each line is
/// measured when it is first shown, and lines not shown yet take the mean of those measured.
/// </summary>
[ScriptFacing]
public sealed class RecycleMultiList : RecycleScrollList
{
    protected override bool MeasuresEachLine => true;
}
