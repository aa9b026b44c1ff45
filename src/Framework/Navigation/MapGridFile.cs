using System.Globalization;
using System.Text;
using Engine.Core;

namespace Framework.Navigation;

/// <summary>
/// The map grid file: Lua source that returns one table of 600 x 600 cell values, one line per x.
/// Both readers strip the table syntax and line ends, split at commas and keep every piece that
/// parses as an integer; they differ only in the order they strip things and in their log text.
/// </summary>
internal static class MapGridFile
{
    public const int Side = 600;
    public const int CellCount = Side * Side;

    private const string Opening = "return {";
    private const string Closing = "}";

    /// <summary>Where the grid of map <paramref name="mapId"/> lives under the engine's data folder.</summary>
    public static string PathFor(int mapId) =>
        Application.DataPath + "/LuaScripts/Config/Map/Map_" + mapId.ToString(CultureInfo.InvariantCulture) + ".lua";

    /// <summary>The file text of the first 360 000 values; <paramref name="cellAt"/> supplies each one.</summary>
    public static string Write(Func<int, int> cellAt)
    {
        // A full grid writes about seven characters per cell.
        var text = new StringBuilder(CellCount * 7);
        text.Append(Opening).Append(Environment.NewLine);
        for (int x = 0; x < Side; x++)
        {
            for (int y = 0; y < Side; y++)
            {
                text.Append(cellAt(x * Side + y).ToString(CultureInfo.InvariantCulture)).Append(',');
            }
            text.Append('\n');
        }
        text.Append(Closing).Append(Environment.NewLine);
        return text.ToString();
    }

    /// <summary>The strip order of the search's reader.</summary>
    public static readonly string[] SearchStripOrder = [Opening, Closing, "\r\n", "\n"];

    /// <summary>The strip order of the editor grid's reader.</summary>
    public static readonly string[] EditorStripOrder = [Opening, "\r\n", "\n", Closing];

    /// <summary>
    /// Appends the values of <paramref name="text"/> to <paramref name="values"/>. Each piece that is
    /// not an integer is skipped; the first <see cref="ListedBadPieces"/> are written to the engine log as
    /// <paramref name="describeBadPiece"/>(index, piece), and beyond them one line gives their number, so
    /// a damaged file cannot flood the log.
    /// </summary>
    public static void Read(string text, string[] stripOrder, List<int> values, Func<int, string, string> describeBadPiece)
    {
        foreach (var token in stripOrder) text = text.Replace(token, "", StringComparison.Ordinal);
        var pieces = text.Split(',');
        if (values.Capacity < values.Count + pieces.Length) values.Capacity = values.Count + pieces.Length;
        int bad = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
                values.Add(value);
            else if (++bad <= ListedBadPieces)
                EngineLog.Log(describeBadPiece(i, pieces[i]));
        }
        if (bad > ListedBadPieces)
            EngineLog.LogError($"The map grid holds {bad} cells that are not integers; they were skipped (the first {ListedBadPieces} are listed above)");
    }

    public const int ListedBadPieces = 10;
}
