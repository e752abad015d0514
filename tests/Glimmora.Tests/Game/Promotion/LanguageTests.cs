/*
 * Checks the two steps from the desktop's culture to the language code of the promotion request:
 * DeviceInfo.LanguageOf turns a culture into a language name, and the game's Language() turns that
 * name into a code.
 */
using System.Globalization;
using Glimmora.Engine;

namespace Glimmora.Tests.Promotion;

public class LanguageTests
{
    /// <summary>
    /// Chinese is split by script, also where only the region implies it, as in zh-TW. The empty
    /// name is the invariant culture and gives English.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "German")]
    [InlineData("de", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("", "English")]
    public void The_desktop_names_the_system_language_as_the_game_reads_it(string culture, string language) =>
        Assert.Equal(language, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    [Theory]
    [InlineData("Arabic", "ar")] [InlineData("Chinese", "zh")] [InlineData("ChineseSimplified", "zh")]
    [InlineData("ChineseTraditional", "tw")] [InlineData("French", "fr")] [InlineData("German", "de")]
    [InlineData("Indonesian", "id")] [InlineData("Italian", "it")] [InlineData("Japanese", "ja")]
    [InlineData("Korean", "ko")] [InlineData("Portuguese", "pt")] [InlineData("Russian", "ru")]
    [InlineData("Spanish", "es")] [InlineData("Thai", "th")] [InlineData("Turkish", "tr")]
    [InlineData("Vietnamese", "vi")] [InlineData("English", "en")] [InlineData("Dutch", "en")] [InlineData("", "en")]
    public void The_service_gets_a_two_letter_code_and_English_for_any_other_language(string system, string code)
    {
        // The host is given the language name directly, so the result doesn't depend on the
        // machine running the test.
        using var host = TestRun.Host(null, systemLanguage: system);
        Assert.Equal(code, TestRun.Launch(host).Language());
    }
}
