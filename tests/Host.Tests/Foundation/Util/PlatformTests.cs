/*
 * Tests the platform and language queries of Util row by row, with AppScope simulating the
 * environment. All answers of a row are compared as one tuple, so each row also proves which
 * queries say no. The static gIsIOS switch decides between Android and iOS in the editor.
 */
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class PlatformTests
{
    /// <summary>
    /// The android and desktop rows with the switch on show that it is ignored there. In the
    /// editor, off gives Android and on gives iOS, and mobile stays false both times.
    /// </summary>
    [Theory]
    // platform, gIsIOS, mobile, editor, android, ios
    [InlineData("android", false, true, false, true, false)]
    [InlineData("android", true, true, false, true, false)]
    [InlineData("ios", false, true, false, false, true)]
    [InlineData("desktop", true, false, false, false, false)]
    [InlineData("editor", false, false, true, true, false)]
    [InlineData("editor", true, false, true, false, true)]
    public void PlatformQueries_FollowThePlatform_AndInTheEditorTheIosSwitch(
        string platform, bool gIsIOS, bool mobile, bool editor, bool android, bool ios)
    {
        using var app = new AppScope(platform);
        // Set in every row, because a static value would otherwise carry over from the row before.
        Util.gIsIOS = gIsIOS;

        Assert.Equal((mobile, editor, android, ios), (Util.IsMobile(), Util.IsEditor(), Util.IsAndroid(), Util.IsIOS()));
    }

    /// <summary>
    /// A language may arrive as an English name or as a locale code with a region, script or
    /// encoding behind it, as in zh_CN.UTF-8. English matches none of the queries.
    /// </summary>
    [Theory]
    // language, chinese, spanish, russian, japanese, german, korean
    [InlineData("Chinese", true, false, false, false, false, false)]
    [InlineData("zh_CN.UTF-8", true, false, false, false, false, false)]
    [InlineData("zh-Hant", true, false, false, false, false, false)]
    [InlineData("es_MX", false, true, false, false, false, false)]
    [InlineData("Russian", false, false, true, false, false, false)]
    [InlineData("ja_JP", false, false, false, true, false, false)]
    [InlineData("German", false, false, false, false, true, false)]
    [InlineData("ko", false, false, false, false, false, true)]
    [InlineData("English", false, false, false, false, false, false)]
    public void LanguageQueries_FollowTheSystemLanguage(
        string language, bool chinese, bool spanish, bool russian, bool japanese, bool german, bool korean)
    {
        using var app = new AppScope(language: language);

        Assert.Equal(
            (chinese, spanish, russian, japanese, german, korean),
            (Util.IsChinese(), Util.IsSpanish(), Util.IsRussian(), Util.IsJanpanese(), Util.IsGerman(), Util.IsKorean()));
    }
}
