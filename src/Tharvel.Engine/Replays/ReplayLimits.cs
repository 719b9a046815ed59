using System.Text;
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Replays;

/// <summary>
/// What a replay may hold. The reader refuses a file past any of these before it simulates a frame, and
/// the recorder keeps every run within them, so a replay the game writes is always one it reads back.
/// </summary>
public static class ReplayLimits
{
    /// <summary>The longest run a replay holds: two hours of frames. A longer run is kept up to here.</summary>
    public const long MaxFrames = 2L * 60 * 60 * GameTime.FramesPerSecond;

    /// <summary>The latest frame a run may start at: far beyond any program's life, near enough that no sum of frames overflows.</summary>
    public const long MaxStartFrame = 1L << 40;

    /// <summary>The largest file read, and the most its contents may inflate to: a few times what the ranking server takes.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const int MaxInflatedBytes = 1 << 20;

    /// <summary>The most inputs one frame holds: far more than hands and scripts press; the game reads no more.</summary>
    public const int MaxInputsPerFrame = 64;

    /// <summary>The most inputs, and the most of them with a text, in one run.</summary>
    public const int MaxInputs = 1 << 19;
    public const int MaxTexts = 1 << 16;

    /// <summary>The longest text (typed, a button's or a field's name, a ticket) in UTF-8 bytes.</summary>
    public const int MaxTextBytes = 1024;

    public const int MaxBindings = 64;
    public const int MaxBoundButtons = 16;

    /// <summary>The wheel's largest turn in one frame, in 120ths of a notch.</summary>
    public const int MaxWheelSteps = InputSystem.MaxWheelSteps;

    /// <summary>
    /// The room a run's inputs have: <see cref="MaxInflatedBytes"/> less what the header and the digests
    /// of the longest run take.
    /// </summary>
    public const int InputBytes = MaxInflatedBytes - 96 * 1024;

    /// <summary>The most one frame's inputs take: each its frame step, its kind and two of the longest texts.</summary>
    public const int MaxFrameBytes = MaxInputsPerFrame * (10 + 1 + 2 * (2 + MaxTextBytes));

    /// <summary>The longest start of <paramref name="text"/> that fits <see cref="MaxTextBytes"/>, cut between characters.</summary>
    public static int FittingLength(ReadOnlySpan<char> text)
    {
        if (text.Length * 3 <= MaxTextBytes) return text.Length; // no character takes more than three bytes per UTF-16 unit
        var bytes = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var pair = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            var size = pair ? 4 : text[i] < 0x80 ? 1 : text[i] < 0x800 ? 2 : 3;
            if (bytes + size > MaxTextBytes) return i;
            bytes += size;
            if (pair) i++;
        }
        return text.Length;
    }

    /// <summary><paramref name="text"/> cut to <see cref="MaxTextBytes"/> between characters.</summary>
    public static string Fit(string text) => text[..FittingLength(text)];

    /// <summary>Cuts <paramref name="text"/> to <see cref="MaxTextBytes"/> between characters, in place.</summary>
    public static void Fit(StringBuilder text)
    {
        if (text.Length * 3 <= MaxTextBytes) return;
        var keep = FittingLength(text.ToString());
        text.Length = keep;
    }
}
