using Engine.Core;

namespace Framework.Navigation;

/// <summary>
/// The map editing tools' copy of a map grid: the cell values in file order (cell (x, y) at
/// x × <see cref="mapWidth"/> + y), the world area the editor view shows, and the grid file's writer
/// and reader. A cell is half a world unit.
/// </summary>
public sealed class MapData
{
    public int startX = 0;
    public int startY = 0;
    public int endX = 100;
    public int endY = 100;
    public int mapLen = 600;
    public int mapWidth = 600;
    public List<int> values = new();

    /// <summary>The value at <paramref name="index"/>, or -1 (logged as an error) when there is none.</summary>
    public int GetValue(int index)
    {
        if (index >= 0 && index < values.Count) return values[index];
        EngineLog.LogError("MapData GetValue index is not exsist! index->>" + index);
        return -1;
    }

    public int GetValue(int x, int y) => GetValue(x * mapWidth + y);

    public void AddValue(int value) => values.Add(value);

    /// <summary>
    /// Stores <paramref name="value"/> in the cell under world position (<paramref name="x"/>,
    /// <paramref name="y"/>): cell (trunc(2x), trunc(2y)), the one <see cref="GetValue(int, int)"/> reads.
    /// A position off the grid, or on a cell not yet added, is logged as an error and changes nothing.
    /// </summary>
    public void SetValue(float x, float y, int value)
    {
        float cellX = MathF.Truncate(2 * x), cellY = MathF.Truncate(2 * y);
        // Written so that NaN fails the test too.
        if (!(cellX >= 0 && cellX < mapLen && cellY >= 0 && cellY < mapWidth))
        {
            EngineLog.LogError($"MapData SetValue: world position ({x}, {y}) is off the {mapLen} x {mapWidth} grid");
            return;
        }
        int index = (int)cellX * mapWidth + (int)cellY;
        if (index >= values.Count)
        {
            EngineLog.LogError($"MapData SetValue: cell ({cellX}, {cellY}) has no value yet; the grid holds {values.Count} values");
            return;
        }
        values[index] = value;
    }

    public int GetValuesCount() => values.Count;

    public void ClearValues() => values.Clear();

    /// <summary>
    /// The grid file text of cells 0 … 359 999. Cells not yet added are written as 0 (blocked), after
    /// one logged error. <paramref name="mapID"/> is not used: the caller names the file.
    /// </summary>
    public string Serialized(string mapID)
    {
        if (values.Count < MapGridFile.CellCount)
            EngineLog.LogError($"MapData Serialized: the grid holds {values.Count} of {MapGridFile.CellCount} values; the missing cells are written as 0");
        return MapGridFile.Write(index => index < values.Count ? values[index] : 0);
    }

    /// <summary>Replaces the values with those of a grid file's text; returns this grid.</summary>
    public MapData DeSerialized(string data)
    {
        values.Clear();
        if (data is null)
        {
            EngineLog.LogError("MapData DeSerialized: no text to read");
            return this;
        }
        MapGridFile.Read(data, MapGridFile.EditorStripOrder, values, (i, piece) => "i = " + i + ", valu = " + piece);
        return this;
    }
}
