/*
 * Checks the order in which SystemLanguages.Detect weighs its sources: the option first, then the
 * locale variables, then the UI culture. Each row describes one machine's settings. The test turns
 * them into a lookup function, so the result depends on the row and not on the process
 * environment.
 */
using Tharvel.Engine.Localization;

namespace Tharvel.Engine.Tests.Localization;

public sealed class SystemLanguageTests
{
    /// <summary>
    /// The list "ja:en" gives Japanese, as its first entry decides. "jam_JM" gives English though
    /// it begins with "ja", so a bare prefix match would fail. "C" under a ja-JP culture still
    /// gives Japanese, so it counts as no choice.
    /// </summary>
    [Theory]
    [InlineData("ja", "", "", "", "", "en-US", SystemLanguage.Japanese)]
    [InlineData("en", "ja", "ja_JP.UTF-8", "", "ja_JP.UTF-8", "ja-JP", SystemLanguage.English)]
    [InlineData(null, "", "", "", "ja_JP.UTF-8", "en-US", SystemLanguage.Japanese)]
    [InlineData(null, "", "", "", "ja", "en-US", SystemLanguage.Japanese)]
    [InlineData(null, "", "", "", "de_DE.UTF-8", "ja-JP", SystemLanguage.English)]
    [InlineData(null, "ja:en", "", "", "en_US.UTF-8", "en-US", SystemLanguage.Japanese)]
    [InlineData(null, "en_GB:ja", "", "", "ja_JP.UTF-8", "ja-JP", SystemLanguage.English)]
    [InlineData(null, "", "ja_JP.eucJP", "en_US", "en_US", "en-US", SystemLanguage.Japanese)]
    [InlineData(null, "", "en_US", "ja_JP", "ja_JP", "ja-JP", SystemLanguage.English)]
    [InlineData(null, "", "", "ja_JP.UTF-8", "en_US.UTF-8", "en-US", SystemLanguage.Japanese)]
    [InlineData(null, "", "", "", "jam_JM", "ja-JP", SystemLanguage.English)]
    [InlineData(null, "", "", "", "C", "ja-JP", SystemLanguage.Japanese)]
    [InlineData(null, "", "C.UTF-8", "", "ja_JP.UTF-8", "ja-JP", SystemLanguage.Japanese)]
    [InlineData(null, "", "POSIX", "", "", "en-US", SystemLanguage.English)]
    [InlineData(null, "", "", "", "", "ja-JP", SystemLanguage.Japanese)]
    [InlineData(null, "", "", "", "", "fr-FR", SystemLanguage.English)]
    public void The_option_wins_then_the_first_locale_variable_then_the_UI_culture(
        string? langOption, string language, string lcAll, string lcMessages, string lang, string uiCulture, SystemLanguage expected)
    {
        var environment = new Dictionary<string, string>
        {
            ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang,
        };
        // Turns an empty value into null, the form of an unset variable. A name outside the four
        // keys throws.
        string? Lookup(string name) => environment[name] is "" ? null : environment[name];

        Assert.Equal(expected, SystemLanguages.Detect(langOption, Lookup, CultureInfo.GetCultureInfo(uiCulture)));
    }
}
