using Engine.Core;

/// <summary>A marker component that tags a node with a block number; it has no behaviour of its own.</summary>
[Engine.Scripting.ScriptFacing]
public class Block : Component
{
    public int BlockIndex = 100;
}
