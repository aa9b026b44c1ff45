/*
 * Checks that URLSetting builds an https start-up URL from a host setting and falls back to the
 * default host when the setting is missing or is not a plain host name.
 */
using Engine.Core;

namespace Framework.Tests.Core;

public sealed class URLSettingTests : FrameworkTest
{
    [Fact]
    public void The_start_up_url_is_https_with_the_startup_path()
    {
        Assert.Matches(@"^https://[^/]+/startup$", URLSetting.START_UP_URL);
    }

    /// <summary>
    /// Null and blank count as not set and fall back silently. A value with a path or a scheme
    /// falls back too, but logs an error.
    /// </summary>
    [Theory]
    [InlineData(null, "https://" + URLSetting.DefaultStartupHost + "/startup", false)]
    [InlineData("  ", "https://" + URLSetting.DefaultStartupHost + "/startup", false)]
    [InlineData("start.game.test", "https://start.game.test/startup", false)]
    [InlineData("10.0.0.7", "https://10.0.0.7/startup", false)]
    [InlineData("evil.test/path?x=", "https://" + URLSetting.DefaultStartupHost + "/startup", true)]
    [InlineData("https://start.game.test", "https://" + URLSetting.DefaultStartupHost + "/startup", true)]
    public void The_host_setting_is_used_only_when_it_is_a_host_name(string? setting, string url, bool logged)
    {
        Assert.Equal(url, URLSetting.StartUpUrl(setting));
        Assert.Equal(logged, Log.OfType(LogType.Error).Any());
    }

}
