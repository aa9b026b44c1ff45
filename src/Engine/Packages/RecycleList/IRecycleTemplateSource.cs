using Engine.Core;
using Engine.Scripting;

namespace Engine.Packages.RecycleList;

/// <summary>Gives a recycling list its cells and takes them back when they leave the visible range.</summary>
[ScriptFacing]
public interface IRecycleTemplateSource
{
    /// <summary>A cell for the data index; null leaves that index without a cell until the next refill.</summary>
    Node? GetObject(int index);

    /// <summary>Takes back a cell the list no longer shows; the source decides where it goes.</summary>
    void ReturnObject(Transform cell);
}
