/*
 * Checks how ConfigBase turns comma-separated placement text into lists of MData, and how config
 * records are written out as JSON. The parsing tests go through Run, which maps a Parser value to
 * one of the four Split2 methods, so a single table of rows can drive them all. Log assertions
 * stand beside the list assertions because a rejected text gives the same empty list as a blank
 * one, and only the error entry tells the two apart. The remaining tests read the JSON back
 * through JsonDocument and pin the starting values of fresh records and blocks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Framework.Tests.Config;

public class ConfigBaseTests : FrameworkTest
{
    public enum Parser { Vector3, Vector4, Vector5, Data }

    /// <summary>
    /// The default arm takes Data and also any value later added to Parser, so a new parser without
    /// its own arm would quietly be tested as Split2Data.
    /// </summary>
    private static List<MData> Run(Parser parser, string? text) => parser switch
    {
        Parser.Vector3 => ConfigBase.Split2Vector3(text),
        Parser.Vector4 => ConfigBase.Split2Vector4(text),
        Parser.Vector5 => ConfigBase.Split2Vector5(text),
        _ => ConfigBase.Split2Data(text),
    };

    /// <summary>
    /// Expected angles and scale for the parsers whose text carries neither: an unset scale is zero
    /// here, not one.
    /// </summary>
    private static readonly Vector3 Zero = Vector3.Zero;

    // Each row: parser, text, then the expected placements as (id, position, euler, scale).
    public static TheoryData<Parser, string, (int, Vector3, Vector3, Vector3)[]> Placements => new()
    {
        { Parser.Vector3, "{1,2.5,0,-3},{2,4,5,6}", [(1, new(2.5f, 0, -3), Zero, Zero), (2, new(4, 5, 6), Zero, Zero)] },
        { Parser.Vector4, "{7,1,2,3,90}", [(7, new(1, 2, 3), new(0, 90, 0), Zero)] },
        { Parser.Vector5, "{7,1,2,3,-45.5}", [(7, new(1, 2, 3), new(0, -45.5f, 0), Zero)] },
        { Parser.Data, "{3,1,2,3,180,0.5,1,2}", [(3, new(1, 2, 3), new(0, 180, 0), new(0.5f, 1, 2))] },
        // Braces only mark groups for the reader: values are grouped by count, spaces and stray commas ignored.
        { Parser.Vector3, " { 1 , 2 , 3 ,4 } ,, {5,6}{7,8} ", [(1, new(2, 3, 4), Zero, Zero), (5, new(6, 7, 8), Zero, Zero)] },
        { Parser.Vector3, "1,2,3,4", [(1, new(2, 3, 4), Zero, Zero)] },
        { Parser.Vector3, "{-2,1e2,-0.25,.5}", [(-2, new(100, -0.25f, 0.5f), Zero, Zero)] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ParsesPlacements(Parser parser, string text, (int, Vector3, Vector3, Vector3)[] expected)
    {
        var list = Run(parser, text);
        // Compared before the loop so that a short list fails here with both counts instead of by
        // an index out of range.
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (id, position, euler, scale) = expected[i];
            Assert.Equal(id, list[i].id);
            Assert.Equal(position, list[i].LocalPosition);
            Assert.Equal(euler, list[i].LocalEulerAngles);
            Assert.Equal(scale, list[i].LocalScale);
        }
        // Looks at errors alone, because Split2Data writes ordinary log lines even when the text
        // is good.
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void NumbersReadTheSameInEveryCulture(string culture)
    {
        // The culture outlives this method on its thread, so it is put back in the finally block
        // even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // German and French use a comma as the decimal separator. Parsed by the current
            // culture, "2.5" would become 25 in German, where the dot separates thousands, and
            // would be refused in French.
            var entry = Assert.Single(ConfigBase.Split2Data("{1,2.5,-3.75,1000,12.5,1.5,1,1}"));
            Assert.Equal(new Vector3(2.5f, -3.75f, 1000), entry.LocalPosition);
            Assert.Equal(new Vector3(0, 12.5f, 0), entry.LocalEulerAngles);
            Assert.Equal(new Vector3(1.5f, 1, 1), entry.LocalScale);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(Parser.Vector3, null)]
    [InlineData(Parser.Vector4, "")]
    [InlineData(Parser.Vector5, "   ")]
    [InlineData(Parser.Data, " \t\n ")]
    public void BlankTextGivesAnEmptyListAndNoLogLine(Parser parser, string? text)
    {
        Assert.Empty(Run(parser, text));
        // Covers every log type, so blank text must return before Split2Data writes its trace.
        Assert.Empty(Log.Entries);
    }

    /// <summary>
    /// A group is 4 values for Vector3, 5 for Vector4 and 8 for Data, so the first row fails with 7
    /// values. One bad value throws away the whole list: in the second row the first group is
    /// valid, yet nothing is returned. The id must be a whole number, which rules out 1.5, and
    /// coordinates must be finite floats, which rules out NaN, Infinity and -1e39, a number beyond
    /// the float range.
    /// </summary>
    [Theory]
    [InlineData(Parser.Vector3, "{1,2,3,4},{5,6,7}", "do not make groups of 4")]
    [InlineData(Parser.Vector4, "{1,2,3,4,5},{6,7,8,9,x}", "\"x\" is not a number")]
    [InlineData(Parser.Vector3, "{1.5,2,3,4}", "\"1.5\" is not a number")]
    [InlineData(Parser.Data, "{1,2}", "do not make groups of 8")]
    [InlineData(Parser.Vector3, "{1,NaN,0,0}", "\"NaN\" is not a number")]
    [InlineData(Parser.Vector4, "{1,0,0,0,Infinity}", "\"Infinity\" is not a number")]
    [InlineData(Parser.Vector3, "{1,0,-1e39,0}", "\"-1e39\" is not a number")]
    public void BadTextIsLoggedAndGivesAnEmptyList(Parser parser, string text, string error)
    {
        Assert.Empty(Run(parser, text));
        // The joined messages are shown only on failure, so the report tells what was logged
        // instead.
        Assert.True(Log.Contains(error, LogType.Error), string.Join("\n", Log.Messages));
    }

    [Fact]
    public void Split2DataTracesTheTextAndTheValueCount()
    {
        ConfigBase.Split2Data("{3,1,2,3,180,1,1,1}");
        // The trace is the prefix, the raw text, a space and the number of values found, here 8.
        Assert.Equal(["XXXXXXX{3,1,2,3,180,1,1,1} 8"], Log.OfType(LogType.Log).Select(e => e.Condition));

        // Without this the next assertion would also see the first call's trace.
        Log.Clear();
        ConfigBase.Split2Data("{1,2}");
        // Two values do not fill a group of 8, and this path writes a second line holding the
        // prefix alone. The error entry is left out by the filter on LogType.Log.
        Assert.Equal(["XXXXXXX{1,2} 2", "XXXXXXX"], Log.OfType(LogType.Log).Select(e => e.Condition));
    }

    [Fact]
    public void OtherParsersWriteNoTrace()
    {
        ConfigBase.Split2Vector4("{7,1,2,3,90}");
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void RecordsSerialiseTheirFieldsByName()
    {
        var node = new Node("holder");
        var record = new map_data_Birth { Id = 4, BirthName = "出生点", SceneNode = node };
        using (var json = JsonDocument.Parse(ConfigBase.SerializeObject(record)))
        {
            // Fields in declaration order; the scene node is a placement, not data.
            Assert.Equal(["Id", "BirthName"], json.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal("出生点", json.RootElement.GetProperty("BirthName").GetString());
        }

        // The element type is the base class while the items are two different records. Desc and
        // BirthName can only appear if each item is written by its runtime type.
        var list = new List<ConfigBase> { new language_data_language_data { Id = 1, Desc = "a" }, new map_data_Birth { Id = 2 } };
        using var array = JsonDocument.Parse(ConfigBase.SerializeObjectList(list));
        Assert.Equal("a", array.RootElement[0].GetProperty("Desc").GetString());
        Assert.Equal(2, array.RootElement[1].GetProperty("Id").GetInt32());
        // An unset string is written as an explicit null, not left out; GetProperty would throw if
        // the name were missing.
        Assert.Equal(JsonValueKind.Null, array.RootElement[1].GetProperty("BirthName").ValueKind);
        Assert.Equal("null", ConfigBase.SerializeObject(null));
    }

    [Fact]
    public void PlacementsSerialiseTheirVectors()
    {
        using var json = JsonDocument.Parse(ConfigBase.SerializeObject(ConfigBase.Split2Vector4("{7,1,2,3,90}")));
        var entry = json.RootElement[0];
        Assert.Equal(7, entry.GetProperty("id").GetInt32());
        // The fifth value, 90, ends up as the Y angle. Vector3 keeps X, Y and Z in fields, so a
        // serialiser limited to properties would lose them.
        Assert.Equal(90, entry.GetProperty("LocalEulerAngles").GetProperty("Y").GetSingle());
    }

    [Fact]
    public void RecordsStartAtZeroAndBlocksAtOneHundred()
    {
        var skill = new skill_data_skill_data();
        Assert.Equal(0, skill.SkillID);
        Assert.Null(skill.Name);
        Assert.Null(skill.SceneNode);

        var block = new Node("block").AddComponent<Block>();
        Assert.Equal(100, block.BlockIndex);
    }
}
