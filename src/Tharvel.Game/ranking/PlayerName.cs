using System.Text;

namespace Tharvel.Game.Ranking;

/// <summary>A name typed by a player, made fit to be sent: whatever the keyboard or a pasted text brought.</summary>
public static class PlayerName
{
    /// <summary>The name sent when none was typed.</summary>
    public const string Nameless = "名無し";

    /// <summary>
    /// <paramref name="typed"/> without control or format characters (line breaks, bidirectional
    /// overrides), trimmed, and cut to <paramref name="limit"/> characters as a reader counts them
    /// (0 for no limit); empty when nothing is left.
    /// </summary>
    public static string Clean(string? typed, int limit)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var kept = new StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned) continue;
            kept.Append(rune.ToString());
        }
        var name = kept.ToString().Trim();
        if (limit <= 0) return name;
        var cut = 0;
        for (var count = 0; cut < name.Length && count < limit; count++) cut += StringInfo.GetNextTextElementLength(name, cut);
        return name[..cut].TrimEnd();
    }
}
