using Engine.Maths;
using Engine.Scripting;

/// <summary>A cell rectangle of the grid list (y up, so rows go to negative y) and the data index it stands for.</summary>
[ScriptFacing]
public class DynamicRect
{
    public Rect mRect;
    public int Index;

    public DynamicRect(float x, float y, float width, float height, int index)
    {
        mRect = new Rect(x, y, width, height);
        Index = index;
    }

    public bool Overlaps(DynamicRect otherRect) => mRect.Overlaps(otherRect.mRect);

    public bool Overlaps(Rect otherRect) => mRect.Overlaps(otherRect);
}
