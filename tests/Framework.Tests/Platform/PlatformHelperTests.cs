/*
 * Pins down the static helpers for version comparison, for query strings and byte arrays, and for
 * device facts, one test class for each group. The version and data tests pass values in and check
 * what comes back, with the error log as a second result when a version fails to parse. The device
 * tests also rely on the persistent folder and platform held by Application, so they move that
 * state and look at the identifier file on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;
using Engine.Device;

namespace Framework.Tests.Platform;

public class BuildUtilsTests : FrameworkTest
{
    /// <summary>
    /// Parts compare as numbers, so 1.2.10 is newer than 1.2.9 although it sorts lower as text. A
    /// fourth part does not make a version newer, and null, an empty part or a two-part source
    /// gives false: "1.2" against "1.3.0" is not newer.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", true)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.2.3", "2.0.0", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("2.0.0", "1.9.9", false)]
    [InlineData("1.2.9", "1.2.10", true)]
    [InlineData("1.2.3.9", "1.2.3.1", false)]
    [InlineData("1.2.3", "1.2.3.1", false)]
    [InlineData("1.2", "1.3.0", false)]
    [InlineData("1.2.3", "1..4", false)]
    [InlineData(null, "1.2.3", false)]
    public void CompareVersions(string? source, string? target, bool newer) =>
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));

    [Fact]
    public void ALetterInTheVersionIsLoggedAndIsNotNewer()
    {
        Assert.False(BuildUtils.CheckIsNewVersion("1.2.x", "1.2.4"));
        var error = Assert.Single(Log.OfType(LogType.Error));
        Assert.StartsWith("parse version error. clientversion: 1.2.x serverversion: 1.2.4\n ", error.Condition);
    }
}

public class DataUtilsTests : FrameworkTest
{
    [Fact]
    public void QueryStringKeepsTheFirstOccurrenceAndSkipsBarePieces()
    {
        // The bare `c` and the empty piece between `&&` are skipped, the second `a` loses to the
        // first, and `d=%20=x` stops at its second equals sign with `%20` left undecoded.
        var table = DataUtils.HttpGetInfo("a=1&b=2&a=3&c&&d=%20=x");
        Assert.NotNull(table);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["d"] = "%20" }, table);
        Assert.Null(DataUtils.HttpGetInfo(""));
        Assert.Null(DataUtils.HttpGetInfo(null));
    }

    [Fact]
    public void BytesToStringTrimsBothEnds()
    {
        Assert.Equal("héllo 世界", DataUtils.BytesToString(DataUtils.StringToBytes("  héllo 世界\r\n")));
        Assert.Equal(Encoding.UTF8.GetBytes("é"), DataUtils.StringToUTFBytes("é"));
    }

    [Fact]
    public void OverlappingCopyBehavesAsThroughABuffer()
    {
        byte[] data = [1, 2, 3, 4, 5];
        // Source and target overlap by three bytes. A plain forward loop would read bytes it had
        // just written and end with 1, 1, 1, 1, 1.
        DataUtils.CopyBytes(data, 1, data, 0, 4);
        Assert.Equal(new byte[] { 1, 1, 2, 3, 4 }, data);
    }

    [Fact]
    public void CopyOutsideAnArrayRaises()
    {
        // The first call runs past the end of the source (1 + 2 > 2), the second past the end of
        // the target (3 + 2 > 4).
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.CopyBytes(new byte[2], 1, new byte[4], 0, 2));
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.CopyBytes(new byte[4], 0, new byte[4], 3, 2));
    }
}

public class DeviceUtilsTests : FrameworkTest
{
    /// <summary>
    /// Worked out on every read, so it follows whichever persistent folder Application is
    /// configured with at that moment.
    /// </summary>
    private string IdentifierFile => Path.Combine(Application.PersistentDataPath, DeviceInfo.IdentifierFileName);

    [Fact]
    public void TheIdentifierIsCreatedOnceAndKeptInThePersistentFolder()
    {
        string first = DeviceUtils.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(IdentifierFile));
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.tmp"));

        // Each persistent folder has its own id; coming back reads the stored one again.
        Application.Configure(["--persistent", Folder("other")]);
        string other = DeviceUtils.DeviceUniqueIdentifier;
        Assert.NotEqual(first, other);
        Application.Configure(["--persistent", Path.Combine(Root, "persistent")]);
        Assert.Equal(first, DeviceUtils.DeviceUniqueIdentifier);
    }

    [Fact]
    public void AStoredIdentifierIsKept()
    {
        const string stored = "0123456789abcdef0123456789abcdef";
        // The trailing newline is tolerated on reading, and the file must not be rewritten just to
        // remove it.
        File.WriteAllText(IdentifierFile, stored + "\n");
        Assert.Equal(stored, DeviceUtils.DeviceUniqueIdentifier);
        Assert.Equal(stored + "\n", File.ReadAllText(IdentifierFile));
    }

    [Fact]
    public void ADamagedIdentifierFileIsReplacedAndLogged()
    {
        File.WriteAllText(IdentifierFile, "not an id");
        string identifier = DeviceUtils.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", identifier);
        Assert.Equal(identifier, File.ReadAllText(IdentifierFile));
        Assert.True(Log.Contains("damaged", LogType.Error));
    }

    [Fact]
    public void DeviceTypeFollowsThePlatform()
    {
        Assert.Equal(3, DeviceUtils.DeviceType);
        Application.Platform = RuntimePlatform.Android;
        Assert.Equal(1, DeviceUtils.DeviceType);
        Assert.False(string.IsNullOrWhiteSpace(DeviceUtils.DeviceModel));
    }

    [Fact]
    public void TheAddressIsEmptyOrAnIPv4Address()
    {
        string address = DeviceUtils.GetIPAddress();
        // A machine without a usable network address yields an empty string, which is a valid
        // result, so the format check is skipped.
        if (address.Length == 0) return;
        Assert.True(IPAddress.TryParse(address, out var parsed));
        Assert.Equal(AddressFamily.InterNetwork, parsed!.AddressFamily);
    }
}
