namespace Tharvel.Tests;

/// <summary>The hostile replays' table as the rows of a theory.</summary>
public static class HostileReplayKinds
{
    /// <summary>Every kind with the words its refusal must hold; <paramref name="keep"/> picks some.</summary>
    public static TheoryData<string, string> Rows(Func<(string Kind, string Reason), bool>? keep = null)
    {
        var rows = new TheoryData<string, string>();
        foreach (var row in HostileReplays.All)
            if (keep?.Invoke(row) != false) rows.Add(row.Kind, row.Reason);
        return rows;
    }
}
