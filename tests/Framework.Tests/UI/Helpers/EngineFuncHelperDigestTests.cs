/*
 * Pins the exact digests that EngineFuncHelper gives for plain text and for signed JSON.
 * GetQuorelEncrypt writes the object's pairs as key=value, sorts them by key, joins them with '&',
 * appends the signing key directly and takes the MD5 of the result. Input that can't be signed
 * must raise an error that reveals neither the text nor the key, and no signing test may leave
 * anything in the log.
 */
using System.Globalization;

namespace Framework.Tests.UI.Helpers;

/// <summary>Digests against values worked out apart from this code (the coreutils md5sum of the same bytes).</summary>
public sealed class EngineFuncHelperDigestTests : FrameworkTest
{
    /// <summary>
    /// Part of the signed text behind several expected digests, so a change here means working
    /// those out again.
    /// </summary>
    private const string Key = "s3cr3t-KEY";

    /// <summary>
    /// The last row holds letters outside ASCII, so its digest depends on the text being encoded as
    /// UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("中文 ü", "78c5b38abc7dde9c87b789abc0383a25")]
    public void Both_names_give_the_lower_case_md5_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, EngineFuncHelper.Str2MD5(text));
        Assert.Equal(expected, EngineFuncHelper.MD52Str(text));
    }

    [Fact]
    public void A_null_text_is_an_argument_error()
    {
        Assert.Throws<ArgumentNullException>(() => EngineFuncHelper.Str2MD5(null!));
        Assert.Throws<ArgumentNullException>(() => EngineFuncHelper.MD52Str(null!));
    }

    // Expected: md5sum of the text each case signs, written beside it.
    [Theory]
    // "a=x&b=1KEY"
    [InlineData("""{"b":1,"a":"x"}""", "KEY", "d570db927956b12dddb45a9e12552f18")]
    // "B=3&_=4&a=2&b=1s3cr3t-KEY": code-unit order puts capitals, then '_', before lower case
    [InlineData("""{"b":1,"a":2,"B":3,"_":4}""", Key, "ddbc3f21cb0c0aeb69e3535c41d62312")]
    // "f=2.5&n=-7&t=true&z=1s3cr3t-KEY": a point whatever the culture, whole numbers without one
    [InlineData("""{"z":1.0,"n":-7,"f":2.50,"t":true}""", Key, "93653d31b17aa247deb66cdac7f6fe86")]
    // "名=值s3cr3t-KEY": one pair, its separator dropped
    [InlineData("""{"名":"值"}""", Key, "c47eae511d7225091c90d545c6e2a0dc")]
    public void The_signature_sorts_keys_by_code_unit_and_writes_numbers_invariantly(string json, string key, string expected)
    {
        // German and Swedish write 2.5 as "2,5", so a number formatted by the current culture
        // would change the signed text and with it the digest.
        foreach (var culture in new[] { "en-US", "tr-TR", "de-DE", "sv-SE", "zh-CN" })
        {
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            try
            {
                Assert.Equal(expected, EngineFuncHelper.GetQuorelEncrypt(json, key));
            }
            finally
            {
                CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = saved;
            }
        }
        Assert.Empty(Log.Messages);
    }

    /// <summary>
    /// In order: an object without pairs, an array, a string, an object that is not closed, and one
    /// that repeats a key.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("\"just text\"")]
    [InlineData("{\"user\": \"hidden-value\"")]
    [InlineData("{\"user\":1,\"user\":2}")]
    public void Text_that_is_not_a_usable_object_is_refused_without_quoting_it_or_the_key(string json)
    {
        var error = Assert.ThrowsAny<Exception>(() => EngineFuncHelper.GetQuorelEncrypt(json, Key));

        Assert.True(error is FormatException or ArgumentException, error.GetType().Name);
        // ToString also prints inner exceptions, so a parser error wrapped inside and quoting the
        // text would be caught as well.
        Assert.DoesNotContain(Key, error.ToString());
        Assert.DoesNotContain("hidden-value", error.ToString());
        Assert.DoesNotContain("user", error.ToString());
        Assert.Empty(Log.Messages);
    }
}
