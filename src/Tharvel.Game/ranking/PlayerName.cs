using System.Text;

namespace Tharvel.Game.Ranking;

/// <summary>Why a name, or a character typed into one, is refused; <see cref="None"/> when it is not.</summary>
public enum NameRefusal
{
    None,

    /// <summary>Past the field's count of characters, or <see cref="PlayerName.MaxUnits"/>.</summary>
    TooLong,

    /// <summary>A character the board takes out again (a control or format character, a filler, a space at the start …).</summary>
    NotAllowed,

    /// <summary>Nothing but spaces and fillers that show as nothing: sent as <see cref="PlayerName.Nameless"/>.</summary>
    Blank,

    /// <summary>More than <see cref="PlayerName.MaxMarksPerLetter"/> combining marks on one letter.</summary>
    StackedMarks,

    /// <summary>Latin, Cyrillic or Greek letters mixed in one word: a look-alike of another name.</summary>
    MixedScripts,
}

/// <summary>A typed name made fit to send, and whether the board takes it.</summary>
public readonly record struct CheckedName(string Name, NameRefusal Refusal)
{
    public bool Accepted => Refusal == NameRefusal.None;

    /// <summary>What the player is told about a refused name, in English.</summary>
    public string Reason => Refusal switch
    {
        NameRefusal.None => "",
        NameRefusal.TooLong => "the name is too long",
        NameRefusal.NotAllowed => "the name holds a character that can't be used",
        NameRefusal.Blank => "the name holds nothing but spaces",
        NameRefusal.StackedMarks => $"no more than {PlayerName.MaxMarksPerLetter} marks on one letter",
        _ => "no Latin, Cyrillic or Greek letters mixed in one word",
    };
}

/// <summary>A name typed by a player, made fit to be sent: whatever the keyboard or a pasted text brought.</summary>
public static class PlayerName
{
    /// <summary>The name sent when none was typed.</summary>
    public const string Nameless = "名無し";

    /// <summary>The most UTF-16 units a name may take, whatever its count of characters (the ranking server's bound too).</summary>
    public const int MaxUnits = 64;

    /// <summary>The most combining marks one letter may carry (the ranking server's bound too).</summary>
    public const int MaxMarksPerLetter = 2;

    private enum Script { Other, Latin, Greek, Cyrillic }

    /// <summary>
    /// <paramref name="typed"/> cleaned (<see cref="Clean"/>) and held to the board's rules, which the
    /// ranking server holds too: not blank, no letter with more than <see cref="MaxMarksPerLetter"/>
    /// marks, no word that mixes Latin, Cyrillic and Greek letters. Marks are counted as typed: the
    /// game has no culture data to decompose letters with, so the server, which counts a composed
    /// letter's own marks too, may refuse a little more.
    /// </summary>
    public static CheckedName Check(string? typed, int limit)
    {
        var name = Clean(typed, limit);
        return new(name, RuleBroken(name));
    }

    /// <summary>
    /// Why a name field must not take the character that made <paramref name="typed"/>: past
    /// <paramref name="limit"/> characters or <see cref="MaxUnits"/>, one that <see cref="Clean"/>
    /// would take out again, or one that breaks the board's rules (<see cref="Check"/>). A space at
    /// the end is taken (the next word follows), one at the start is not.
    /// </summary>
    public static NameRefusal RefusalOf(string typed, int limit)
    {
        if ((limit > 0 && InputField.CharacterCount(typed) > limit) || typed.Length > MaxUnits) return NameRefusal.TooLong;
        var kept = typed.TrimEnd();
        if (kept.Length == 0 || Clean(typed, limit) != kept) return NameRefusal.NotAllowed;
        return RuleBroken(kept) is var broken && broken == NameRefusal.Blank ? NameRefusal.NotAllowed : broken;
    }

    // The rules a clean name is held to.
    private static NameRefusal RuleBroken(string name)
    {
        if (name.EnumerateRunes().All(IsBlank)) return NameRefusal.Blank;
        var marks = 0;
        var word = Script.Other;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            marks = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? marks + 1 : 0;
            if (marks > MaxMarksPerLetter) return NameRefusal.StackedMarks;
            if (Rune.IsWhiteSpace(rune) || Rune.IsPunctuation(rune) || Rune.IsSymbol(rune))
            {
                word = Script.Other;
                continue;
            }
            var script = ScriptOf(rune);
            if (script == Script.Other) continue;
            if (word != Script.Other && word != script) return NameRefusal.MixedScripts;
            word = script;
        }
        return NameRefusal.None;
    }

    /// <summary>
    /// <paramref name="typed"/> without the characters the ranking server refuses (control and
    /// format characters such as line breaks, bidirectional overrides and zero-width ones, lone
    /// surrogates, private-use characters, line and paragraph separators) nor unassigned ones, nor
    /// fillers that show as nothing, trimmed, and cut to <paramref name="limit"/> characters as a
    /// reader counts them (0 for no limit) and to <see cref="MaxUnits"/>; empty when nothing is left.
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
            if (status != System.Buffers.OperationStatus.Done || IsRefused(Rune.GetUnicodeCategory(rune)) || IsFiller(rune)) continue;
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

    private static bool IsRefused(UnicodeCategory category) => category is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    // Letters and marks that draw nothing: Hangul fillers, Khmer inherent vowels, the Mongolian
    // variation selectors and the combining grapheme joiner.
    private static bool IsFiller(Rune rune) => rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x17B4 or 0x17B5 or 0x034F
        or (>= 0x180B and <= 0x180D);

    // A blank braille pattern draws nothing too, but is no filler inside a braille name.
    private static bool IsBlank(Rune rune) => Rune.IsWhiteSpace(rune) || rune.Value == 0x2800;

    // The scripts of look-alike letters, by their Unicode blocks.
    private static Script ScriptOf(Rune rune)
    {
        if (!Rune.IsLetter(rune)) return Script.Other;
        return rune.Value switch
        {
            (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= 0xC0 and <= 0x24F) or (>= 0x1E00 and <= 0x1EFF)
                or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xFF21 and <= 0xFF3A) or (>= 0xFF41 and <= 0xFF5A) => Script.Latin,
            (>= 0x370 and <= 0x3FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
            (>= 0x400 and <= 0x52F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
            _ => Script.Other,
        };
    }
}
