namespace Tharvel.SaveWriter;

/// <summary>The text that generation n of the save file carries: long enough that a kill often lands in the middle of writing it.</summary>
public static class SavePayload
{
    private const int Repeats = 4000;

    public static string For(int generation) => string.Concat(Enumerable.Repeat(FormattableString.Invariant($"{generation:D8};"), Repeats));
}
