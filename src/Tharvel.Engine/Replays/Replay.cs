using Tharvel.Engine.Core;

namespace Tharvel.Engine.Replays;

/// <summary>What one recorded input does when it is played back.</summary>
public enum ReplayInputKind : byte
{
    /// <summary>A key went down (<see cref="ReplayInput.Value"/> is the <see cref="Input.Key"/>).</summary>
    Key = 1,

    /// <summary>A gamepad button went down (<see cref="ReplayInput.Value"/> is the <see cref="Input.GamepadButton"/>).</summary>
    Pad,

    /// <summary>The pointer moved to (<see cref="ReplayInput.Value"/>, <see cref="ReplayInput.Value2"/>) on the canvas.</summary>
    PointerMove,

    /// <summary>The pointer left the window.</summary>
    PointerGone,

    /// <summary>The pointer's button: bit 0 held, bit 1 went down, bit 2 went up in this frame.</summary>
    PointerButton,

    /// <summary>The wheel turned by <see cref="ReplayInput.Value"/> 120ths of a notch.</summary>
    Wheel,

    /// <summary>Text typed on the keyboard (<see cref="ReplayInput.Text"/>).</summary>
    Typed,

    /// <summary>A scripted click of the on-screen button on the object <see cref="ReplayInput.Target"/>.</summary>
    Click,

    /// <summary>Scripted typing of <see cref="ReplayInput.Text"/> into the text input on <see cref="ReplayInput.Target"/>.</summary>
    TypeInto,

    /// <summary>A scene read in the background was activated at the end of this frame.</summary>
    LoadActivated,

    /// <summary>The window lost the focus (the player switched to another window).</summary>
    FocusLost,

    /// <summary>
    /// The pointer moved, to where no one looked: its place is kept (as <see cref="PointerMove"/>) only in
    /// the frames the game acts on it (its button down, held or up, the wheel turned); in the others the
    /// game only sees that it moved (a menu's highlight goes).
    /// </summary>
    PointerMoved,
}

/// <summary>The keys and pad buttons a named action was bound to when the run started.</summary>
public sealed record ReplayBinding(string Action, IReadOnlyList<Input.Key> Keys, IReadOnlyList<Input.GamepadButton> Pads);

/// <summary>One thing that reached the simulation in frame <see cref="Frame"/>.</summary>
public readonly record struct ReplayInput(long Frame, ReplayInputKind Kind, int Value = 0, int Value2 = 0, string? Target = null, string? Text = null);

/// <summary>The fields at the head of a replay file: what a list of replays shows, read without the rest.</summary>
public sealed record ReplayHeader(string BuildId, string Mode, string FirstScene, string Language, string Ticket, int Seed,
    long StartFrame, long StartClock, long Frames, bool Ended, int Score, DateTimeOffset RecordedAt, int SpeedPercent);

/// <summary>
/// A recorded run: the build that played it, its seed, first scene and clock at the start, and,
/// frame by frame, what reached the simulation; then a digest of the game's state every
/// <see cref="DigestInterval"/> frames and at the end, so that a replay that parts from its recording
/// is caught near the frame where it does. The run starts at the end of <see cref="StartFrame"/>,
/// when its first scene was activated, and ends <see cref="Frames"/> frames later.
/// </summary>
public sealed record Replay
{
    /// <summary>
    /// The file format's version; a reader refuses others. A new header field is added at the end of
    /// <c>ReplayFile</c>'s header writer and parser (and to <see cref="ReplayHeader"/>), with this
    /// version raised: replays of the old format are of another build anyway.
    /// </summary>
    public const int FormatVersion = 2;

    /// <summary>Frames between two digests of the game's state.</summary>
    public const int DigestInterval = 10;

    /// <summary>The build that recorded the run (version and content hash).</summary>
    public required string BuildId { get; init; }

    /// <summary>The run's mode, e.g. "Stage01" or "Endless".</summary>
    public required string Mode { get; init; }

    public required string FirstScene { get; init; }
    public required int Seed { get; init; }

    /// <summary>"ja" or "en": the texts, and so their timings, depend on it.</summary>
    public required string Language { get; init; }

    /// <summary>The player's key bindings at the start: the keys recorded reach buttons through them.</summary>
    public IReadOnlyList<ReplayBinding> Bindings { get; init; } = [];

    /// <summary>The ranking server's run ticket the run was played on, or empty.</summary>
    public string Ticket { get; init; } = "";

    /// <summary>The frame (frames since the program started) at whose end the first scene was activated.</summary>
    public required long StartFrame { get; init; }

    /// <summary>The game clock at that frame, in frames of play.</summary>
    public required long StartClock { get; init; }

    /// <summary>The run's length in frames, paused ones included.</summary>
    public required long Frames { get; init; }

    /// <summary>The run ended by leaving its scenes at its last frame (rather than by the program closing).</summary>
    public required bool Ended { get; init; }

    /// <summary>The run's score at its end.</summary>
    public required int Score { get; init; }

    /// <summary>When the run ended (for lists only; never read by the simulation).</summary>
    public required DateTimeOffset RecordedAt { get; init; }

    /// <summary>The slowest game speed the run was shown at, in percent (100: never slowed); a slowed run is not ranked.</summary>
    public int SpeedPercent { get; init; } = GameTime.FullSpeedPercent;

    /// <summary>What reached the simulation, in frame order.</summary>
    public required IReadOnlyList<ReplayInput> Inputs { get; init; }

    /// <summary>The game's state digest after every <see cref="DigestInterval"/>th frame of the run before its last, then after its last frame.</summary>
    public required IReadOnlyList<ushort> Digests { get; init; }

    public long EndFrame => StartFrame + Frames;

    /// <summary>How many digests a run of <paramref name="frames"/> frames has.</summary>
    public static int DigestCount(long frames) => frames <= 0 ? 1 : checked((int)((frames - 1) / DigestInterval)) + 1;

    /// <summary>The frame after which digest number <paramref name="index"/> is taken.</summary>
    public long DigestFrame(int index) => index < Digests.Count - 1 ? StartFrame + (long)(index + 1) * DigestInterval : EndFrame;
}
