namespace Tharvel.Engine.Localization;

/// <summary>The languages the game's texts come in.</summary>
public enum SystemLanguage
{
    English,
    Japanese,
}

public static class SystemLanguages
{
    // The POSIX locale variables in the order of precedence that gettext gives them.
    private static readonly string[] LocaleVariables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>
    /// The system language: <paramref name="langOption"/> ("ja" or "en") when given; else the
    /// first locale variable that is set; else, when none is or it names the C locale, the
    /// UI culture <paramref name="uiCulture"/> (the process's own in a real run). Japanese for a
    /// Japanese locale, English for any other.
    /// </summary>
    public static SystemLanguage Detect(string? langOption, Func<string, string?> getEnvironmentVariable, CultureInfo uiCulture)
    {
        if (!string.IsNullOrEmpty(langOption)) return FromName(langOption);

        foreach (var variable in LocaleVariables)
        {
            var value = getEnvironmentVariable(variable);
            // LANGUAGE is a priority list such as "ja:en"; its first entry is the wish.
            if (variable == "LANGUAGE") value = value?.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (string.IsNullOrEmpty(value)) continue;
            if (IsCLocale(value)) break;
            return FromName(value);
        }
        return FromName(uiCulture.TwoLetterISOLanguageName);
    }

    // "ja", "ja_JP.UTF-8", "ja-JP", "ja@…", but not e.g. "jam".
    private static SystemLanguage FromName(string name) =>
        name.StartsWith("ja", StringComparison.OrdinalIgnoreCase) && (name.Length == 2 || name[2] is '_' or '-' or '.' or '@')
            ? SystemLanguage.Japanese
            : SystemLanguage.English;

    private static bool IsCLocale(string value) =>
        value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal);
}
