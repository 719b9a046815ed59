using System.Text;

namespace Tharvel.Game.Ranking;

/// <summary>A name typed by a player, made fit to be sent: whatever the keyboard or a pasted text brought.</summary>
public static class PlayerName
{
    /// <summary>The name sent when none was typed.</summary>
    public const string Nameless = "名無し";

    /// <summary>The most UTF-16 units a name may take, whatever its count of characters (the ranking server's bound too).</summary>
    public const int MaxUnits = 64;

    /// <summary>
    /// <paramref name="typed"/> without the characters the ranking server refuses (control and
    /// format characters such as line breaks, bidirectional overrides and zero-width ones, lone
    /// surrogates, private-use characters, line and paragraph separators) nor unassigned ones,
    /// trimmed, and cut to <paramref name="limit"/> characters as a reader counts them (0 for no
    /// limit) and to <see cref="MaxUnits"/>; empty when nothing is left.
    /// </summary>
    public static string Clean(string? typed, int limit)
    {
        if (string.IsNullOrEmpty(typed)) return "";
        var kept = new StringBuilder(typed.Length);
        var rest = typed.AsSpan();
        while (!rest.IsEmpty)
        {
            // A lone surrogate decodes as invalid and is dropped, not turned into a replacement character.
            var status = Rune.DecodeFromUtf16(rest, out var rune, out var used);
            rest = rest[used..];
            if (status != System.Buffers.OperationStatus.Done || IsRefused(Rune.GetUnicodeCategory(rune))) continue;
            kept.Append(rune.ToString());
        }
        var name = kept.ToString().Trim();
        var cut = 0;
        for (var count = 0; cut < name.Length && (limit <= 0 || count < limit); count++)
        {
            var next = StringInfo.GetNextTextElementLength(name, cut);
            if (cut + next > MaxUnits) break;
            cut += next;
        }
        return name[..cut].TrimEnd();
    }

    /// <summary>
    /// Why a name field must not take the character that made <paramref name="typed"/>: past
    /// <paramref name="limit"/> characters or <see cref="MaxUnits"/>, or one that <see cref="Clean"/>
    /// would take out again. A space at the end is taken (the next word follows), one at the start is not.
    /// </summary>
    public static NameRefusal RefusalOf(string typed, int limit)
    {
        if ((limit > 0 && InputField.CharacterCount(typed) > limit) || typed.Length > MaxUnits) return NameRefusal.TooLong;
        var kept = typed.TrimEnd();
        return kept.Length > 0 && Clean(typed, limit) == kept ? NameRefusal.None : NameRefusal.NotAllowed;
    }

    private static bool IsRefused(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}

/// <summary>Why a name field refuses a character typed.</summary>
public enum NameRefusal
{
    None,
    TooLong,
    NotAllowed,
}
