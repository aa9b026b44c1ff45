/*
 * Checks the folder paths and flags of Define and the way it turns the stored LanStr code into a
 * suffix. Define.lan reads UserData on first use and keeps the result, so each test must store its
 * code before touching lan. Seeing a changed code takes a reset of Define.
 */
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class DefineTests : FrameworkTest
{
    [Fact]
    public void Folders_come_from_the_engine_s_folders_with_the_android_platform_folder()
    {
        Assert.Equal("android", Define.platformName);
        // The expected folders end in a slash, which Path.Combine does not add itself.
        Assert.Equal(Path.Combine(Root, "data") + "/", Define.dataPath);
        Assert.Equal(Path.Combine(Root, "packaged") + "/android/", Define.streamingAssetsPath);
        Assert.Equal(Path.Combine(Root, "persistent") + "/android/", Define.persistentAssetsPath);
        Assert.Equal(Application.IsEditor, Define.isEditor);
        Assert.False(Define.isDevelopMode);
        Assert.True(Define.useLuaAB);
    }

    [Theory]
    [InlineData("zh", "")]
    [InlineData("en", "_en")]
    [InlineData("pt_BR", "_pt_BR")]
    [InlineData("zh-Hant", "_zh-Hant")]
    [InlineData("fil", "_fil")]
    public void A_language_code_gives_its_suffix(string stored, string suffix)
    {
        UserData.SetString("LanStr", stored);

        Assert.Equal(suffix, Define.lan);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// The language part is two or three lower-case letters, so "e", "abcd" and "EN" fail. A
    /// separator needs a tag after it, and the ten letters of "toolongtag" are too many. The row
    /// "en\n" guards against a pattern ending in $, which would also match before a final newline.
    /// </summary>
    [Theory]
    [InlineData("../../evil")]
    [InlineData("en/x")]
    [InlineData("EN")]
    [InlineData("en\n")]
    [InlineData("e")]
    [InlineData("abcd")]
    [InlineData("en-")]
    [InlineData("en_toolongtag")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_a_language_code_is_logged_and_taken_as_zh(string? stored)
    {
        UserData.SetString("LanStr", stored);

        Assert.Equal("", Define.lan);
        Assert.Contains(Log.OfType(LogType.Error), e => e.Condition.StartsWith("Define.lan:", StringComparison.Ordinal));
        // _lan holds the code and lan the suffix, and the suffix for zh is empty.
        Assert.Equal("zh", Define._lan);
    }

    [Fact]
    public void Without_a_stored_code_lan_is_zh_and_zh_is_stored()
    {
        UserData.Init();

        Assert.Equal("", Define.lan);
        // The fallback "other" would come back if nothing were stored, so getting "zh" proves that
        // reading lan wrote it.
        Assert.Equal("zh", UserData.GetString("LanStr", "other"));
    }

    [Fact]
    public void The_code_is_read_once_per_run()
    {
        UserData.SetString("LanStr", "en");
        Assert.Equal("_en", Define.lan);

        UserData.SetString("LanStr", "zh");
        // Still the suffix from the first read, although the store now says zh.
        Assert.Equal("_en", Define.lan);

        // The next run: fresh statics, the same file.
        Define.Reset();
        UserData.Reset();
        UserData.Init();
        Assert.Equal("", Define.lan);
    }
}
