using Engine.Scripting;
using Engine.UI;

/// <summary>An invisible graphic that only catches pointer hits: its mesh is always empty; it stays maskable.</summary>
[ScriptFacing]
public class EmptyRaycast : Graphic
{
    protected override void FillVertices(VertexBuilder vertices) { }
}
