using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.RecycleList;

/// <summary>Fills a recycling list's cell with the data of an index.</summary>
[ScriptFacing]
public interface IRecycleDataSource
{
    void ProvideData(Transform cell, int index);
}
