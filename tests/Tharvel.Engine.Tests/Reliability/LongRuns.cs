namespace Tharvel.Engine.Tests.Reliability;

/// <summary>The reliability tests run small by default; THARVEL_LONG_RELIABILITY=1 runs them many times larger.</summary>
internal static class LongRuns
{
    public static bool On => Environment.GetEnvironmentVariable("THARVEL_LONG_RELIABILITY") == "1";

    public static int Scale(int regular, int longRun) => On ? longRun : regular;
}
