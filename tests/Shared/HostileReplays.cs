/*
 * Builds damaged or out-of-range replay files for tests of the replay reader, starting from a good
 * replay. Make looks a kind up by name and takes one of two routes: it reshapes the encoded bytes
 * directly, or it sets a few fields on a Forge, which takes the rest from the good replay.
 * Forge.Bytes then writes the header and the compressed body in the file's field order, with
 * Varint and ZigZag as the number encodings. The kind names in All must match the switch arms in
 * Make, since a name without an arm throws ArgumentException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Replays;

namespace Tharvel.Tests;

/// <summary>
/// Replay files as an attacker makes them: an encoder written from the file format alone, with a valid
/// checksum, free to write any number in any field. Each kind is made from a good replay of the build
/// under test, so a refusal is the reader's, not the build id's.
/// </summary>
public static class HostileReplays
{
    /// <summary>Every kind of hostile file, and the words its refusal must hold.</summary>
    public static IReadOnlyList<(string Kind, string Reason)> All { get; } =
    [
        ("empty", "not a replay"),
        ("random bytes", "not a replay"),
        ("another format version", "format 9"),
        ("a seed of 2^31", "seed"),
        ("a score of 2^31", "score"),
        ("a score of -2^31 - 1", "score"),
        ("a Title start at frame 2^62", "start frame"),
        ("a Title start", "where no run"),
        ("a start clock after the start frame", "start clock"),
        ("a run longer than two hours", "length"),
        ("8 million no-op inputs", "larger than"),
        ("an input count of 2^40", "number of inputs"),
        ("16 MiB inflated, 64 presses a frame", "larger than"),
        ("65 inputs in one frame", "more than 64 inputs"),
        ("a 1,100-character typed text", "typed text's length"),
        ("more texts than a run has", "texts"),
        ("an input outside the run", "outside the run"),
        ("an unknown key", "unknown key"),
        ("a wheel turned a million notches", "wheel"),
        ("a pointer far off the canvas", "pointer place"),
        ("a recording time past year 9999", "recording time"),
        ("a game speed of 101 %", "game speed"),
        ("a game speed of 0 %", "below the slowest"),
        ("a number of bindings of 2^40", "number of key bindings"),
        ("a varint of eleven bytes", "longer than 64 bits"),
        ("too few digests", "state digests"),
        ("bytes after its end", "follow its end"),
        ("cut by 1 byte", "cut short"),
        ("cut by 4 bytes", "cut short"),
        ("cut by 12 bytes", "cut short"),
        ("cut in half", ""),
        ("a damaged byte", ""),
        ("a splice of two replays", ""),
        ("huge", "more than a replay can be"),
    ];

    /// <summary>The file of <paramref name="kind"/>, made from <paramref name="good"/> (and, for a splice, <paramref name="other"/>).</summary>
    public static byte[] Make(string kind, Replay good, Replay? other = null)
    {
        // The signature takes indexes 0 to 6 and the format version is the byte at index 7, which
        // is why the version arm keeps seven bytes, puts 9 and goes on from index 8.
        var bytes = ReplayFile.ToBytes(good);
        // An arm that changes the run's length also sets the digest count that belongs to it, so
        // the two agree and the file differs in the point being tested. In the input arms the
        // first byte is the frame step: 1 moves to the next frame and 0 stays. So 65 inputs with
        // steps 1, 0, 0 and so on share one frame, and 8,000,000 presses with a 1 at every 64th
        // spread over 125,000 frames.
        return kind switch
        {
            "empty" => [],
            "random bytes" => [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))],
            "another format version" => [.. bytes[..7], 9, .. bytes[8..]],
            "a seed of 2^31" => new Forge(good) { Seed = 1L << 31 }.Bytes(),
            "a score of 2^31" => new Forge(good) { Score = 1L << 31 }.Bytes(),
            "a score of -2^31 - 1" => new Forge(good) { Score = -(1L << 31) - 1 }.Bytes(),
            "a Title start at frame 2^62" => new Forge(good) { FirstScene = "Title", StartFrame = 1L << 62, StartClock = 0, Frames = 1, Inputs = [], Digests = 1 }.Bytes(),
            "a Title start" => new Forge(good) { FirstScene = "Title" }.Bytes(),
            "a start clock after the start frame" => new Forge(good) { StartClock = good.StartFrame + 1 }.Bytes(),
            "a run longer than two hours" => new Forge(good) { Frames = ReplayLimits.MaxFrames + 1, Inputs = [], Digests = Replay.DigestCount(ReplayLimits.MaxFrames + 1) }.Bytes(),
            "8 million no-op inputs" => new Forge(good) { Frames = ReplayLimits.MaxFrames, Digests = Replay.DigestCount(ReplayLimits.MaxFrames), Inputs = Repeat(8_000_000, i => [(byte)(i % 18 == 0 ? 1 : 0), (byte)ReplayInputKind.PointerMoved]) }.Bytes(),
            "an input count of 2^40" => new Forge(good) { InputCount = 1L << 40, Inputs = [] }.Bytes(),
            "16 MiB inflated, 64 presses a frame" => new Forge(good) { Frames = ReplayLimits.MaxFrames, Digests = Replay.DigestCount(ReplayLimits.MaxFrames), InputCount = 8_000_000, Inputs = Repeat(8_000_000, i => [(byte)(i % 64 == 0 ? 1 : 0), (byte)ReplayInputKind.Key, (byte)Tharvel.Engine.Input.Key.Space]) }.Bytes(),
            "65 inputs in one frame" => new Forge(good) { Inputs = Repeat(65, i => [(byte)(i == 0 ? 1 : 0), (byte)ReplayInputKind.Key, (byte)Tharvel.Engine.Input.Key.Space]) }.Bytes(),
            "a 1,100-character typed text" => new Forge(good) { Inputs = [[1, (byte)ReplayInputKind.Typed, .. Varint(1100), .. Enumerable.Repeat((byte)'a', 1100)]] }.Bytes(),
            "more texts than a run has" => new Forge(good) { Frames = ReplayLimits.MaxFrames, Digests = Replay.DigestCount(ReplayLimits.MaxFrames), Inputs = Repeat(ReplayLimits.MaxTexts + 1, _ => [1, (byte)ReplayInputKind.Click, 1, (byte)'x']) }.Bytes(),
            "an input outside the run" => new Forge(good) { Inputs = [[.. Varint(good.Frames + 1), (byte)ReplayInputKind.FocusLost]] }.Bytes(),
            "an unknown key" => new Forge(good) { Inputs = [[1, (byte)ReplayInputKind.Key, .. Varint(250)]] }.Bytes(),
            "a wheel turned a million notches" => new Forge(good) { Inputs = [[1, (byte)ReplayInputKind.Wheel, .. Varint(ZigZag(120L * 1_000_000))]] }.Bytes(),
            "a pointer far off the canvas" => new Forge(good) { Inputs = [[1, (byte)ReplayInputKind.PointerMove, .. Varint(ZigZag(1L << 40)), 0]] }.Bytes(),
            "a recording time past year 9999" => new Forge(good) { RecordedAt = 1L << 40 }.Bytes(),
            "a number of bindings of 2^40" => new Forge(good) { BindingCount = 1L << 40 }.Bytes(),
            "a varint of eleven bytes" => new Forge(good) { RawSeed = [.. Enumerable.Repeat((byte)0xFF, 10), 0x01] }.Bytes(),
            "too few digests" => new Forge(good) { Digests = 1 }.Bytes(),
            "a game speed of 101 %" => new Forge(good) { Speed = 101 }.Bytes(),
            "a game speed of 0 %" => new Forge(good) { Speed = 0 }.Bytes(),
            "bytes after its end" => new Forge(good) { Tail = [1, 2, 3] }.Bytes(),
            "cut by 1 byte" => bytes[..^1],
            "cut by 4 bytes" => bytes[..^4],
            "cut by 12 bytes" => bytes[..^12],
            "cut in half" => bytes[..(bytes.Length / 2)],
            "a damaged byte" => Damaged(bytes),
            "a splice of two replays" => Spliced(bytes, ReplayFile.ToBytes(other ?? good with { Seed = good.Seed + 1, Ticket = "another" })),
            "huge" => new byte[ReplayLimits.MaxFileBytes + 1],
            _ => throw new ArgumentException($"no hostile replay '{kind}'", nameof(kind)),
        };
    }

    /// <summary>
    /// Each half is measured on its own file, so the lengths may differ: files of 101 and 81 bytes
    /// give 50 + 41 = 91 bytes. The header and the start of the compressed data come from the
    /// first, the end from the second.
    /// </summary>
    private static byte[] Spliced(byte[] first, byte[] second) => [.. first[..(first.Length / 2)], .. second[(second.Length / 2)..]];

    private static byte[] Damaged(byte[] bytes)
    {
        var copy = bytes.ToArray();
        // XOR with a non-zero mask changes the byte whatever it held, so the copy is certain to
        // differ from the good file: 0x00 becomes 0x55 and 0x55 becomes 0x00.
        copy[copy.Length / 2] ^= 0x55;
        return copy;
    }

    /// <summary>
    /// Lazy: the inputs are made when the sequence is enumerated, not when the Forge is set up.
    /// </summary>
    private static IEnumerable<byte[]> Repeat(int count, Func<int, byte[]> input) => Enumerable.Range(0, count).Select(input);

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the high bit set on every byte but the last.
    /// 1100 gives 0xCC 0x08: its low seven bits are 0x4C, plus 0x80, and 1100 &gt;&gt; 7 is 8. Zero
    /// still gives one byte.
    /// </summary>
    private static byte[] Varint(long value)
    {
        var bytes = new List<byte>();
        // Unsigned, so that the shift brings in zeros and the loop ends; a negative value comes
        // out as ten bytes.
        var v = (ulong)value;
        for (; v >= 0x80; v >>= 7) bytes.Add((byte)(v | 0x80));
        bytes.Add((byte)v);
        return [.. bytes];
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negative numbers stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3. The right shift copies the sign, giving all ones for a negative value and
    /// zero otherwise.
    /// </summary>
    private static long ZigZag(long value) => (value << 1) ^ (value >> 63);

    /// <summary>The fields of a replay file, each written as it stands, whatever a reader would make of it.</summary>
    private sealed class Forge(Replay good)
    {
        public string FirstScene { get; init; } = good.FirstScene;
        /// <summary>
        /// Kept as a long, so it can hold 2^31, one more than the largest int.
        /// </summary>
        public long Seed { get; init; } = good.Seed;
        /// <summary>
        /// Bytes written in place of the encoded seed, for a form Varint cannot produce: 64 bits at
        /// seven a byte need ten bytes at most, and the test wants eleven.
        /// </summary>
        public byte[]? RawSeed { get; init; }
        public long StartFrame { get; init; } = good.StartFrame;
        public long StartClock { get; init; } = good.StartClock;
        public long Frames { get; init; } = good.Frames;
        public long Score { get; init; } = good.Score;
        public long RecordedAt { get; init; } = good.RecordedAt.ToUnixTimeSeconds();
        public long Speed { get; init; } = good.SpeedPercent;
        /// <summary>
        /// Changes the declared number only. No bindings are written after it, and null declares 0,
        /// so the good replay's own bindings are left out.
        /// </summary>
        public long? BindingCount { get; init; }
        /// <summary>
        /// The number declared in the file, which may disagree with the inputs that follow; null
        /// declares the true count.
        /// </summary>
        public long? InputCount { get; init; }

        /// <summary>Each input as the file holds it: its frame step, its kind, what it carries.</summary>
        public IEnumerable<byte[]> Inputs { get; init; } = Encoded(good);

        /// <summary>
        /// Sets both the declared count and how many digests are written, so these two agree even
        /// when the count is wrong for the run's length.
        /// </summary>
        public long Digests { get; init; } = good.Digests.Count;
        /// <summary>
        /// Goes into the compressed body after the digests, not after the end of the compressed
        /// stream.
        /// </summary>
        public byte[] Tail { get; init; } = [];

        public byte[] Bytes()
        {
            using var file = new MemoryStream();
            file.Write("THARVRP"u8);
            file.WriteByte(Replay.FormatVersion);
            // The buffer is disposed first and flushes into the zlib stream, which then writes its
            // last block and checksum; the array must be taken after both are closed, or the end
            // would be missing. The buffer gathers writes of a few bytes, of which some kinds make
            // millions.
            using (var zlib = new ZLibStream(file, CompressionLevel.Fastest, leaveOpen: true))
            using (var body = new BufferedStream(zlib, 1 << 16))
            {
                void Write(byte[] bytes) => body.Write(bytes);
                void Text(string text)
                {
                    // The length counts UTF-8 bytes, not characters: "é" is declared as 2.
                    Write(Varint(Encoding.UTF8.GetByteCount(text)));
                    Write(Encoding.UTF8.GetBytes(text));
                }
                Text(good.BuildId);
                Text(good.Mode);
                Text(FirstScene);
                Text(good.Language);
                Text(good.Ticket);
                Write(RawSeed ?? Varint(ZigZag(Seed)));
                Write(Varint(StartFrame));
                Write(Varint(StartClock));
                Write(Varint(Frames));
                Write(Varint(good.Ended ? 1 : 0));
                Write(Varint(ZigZag(Score)));
                Write(Varint(ZigZag(RecordedAt)));
                Write(Varint(Speed));
                Write(Varint(BindingCount ?? 0));
                // The count comes before the inputs in the file, so a lazy sequence is gathered
                // first; it is then enumerated only once.
                var inputs = Inputs as IReadOnlyCollection<byte[]> ?? [.. Inputs];
                Write(Varint(InputCount ?? inputs.Count));
                foreach (var input in inputs) Write(input);
                Write(Varint(Digests));
                // Two bytes a digest: the low byte of its index, which starts again at 0 after
                // 255, and a zero. The good replay's digest values are not used, only their
                // number.
                for (var i = 0; i < Digests; i++) Write([(byte)i, 0]);
                Write(Tail);
            }
            return file.ToArray();
        }

        // The good replay's own inputs, in the file's encoding.
        private static IEnumerable<byte[]> Encoded(Replay replay)
        {
            // Frames are stored as steps from the input before, the first from the start frame.
            // With a start of 90, inputs at 100, 100 and 107 are written as 10, 0 and 7. The
            // inputs must be in frame order, as a step back would turn into a ten-byte varint.
            var frame = replay.StartFrame;
            foreach (var input in replay.Inputs)
            {
                var bytes = new List<byte>(Varint(input.Frame - frame)) { (byte)input.Kind };
                frame = input.Frame;
                void Text(string text)
                {
                    bytes.AddRange(Varint(Encoding.UTF8.GetByteCount(text)));
                    bytes.AddRange(Encoding.UTF8.GetBytes(text));
                }
                // Pointer places and wheel turns can be negative and so go through ZigZag. A kind
                // without a case here, such as FocusLost, ends after its kind byte.
                switch (input.Kind)
                {
                    case ReplayInputKind.Key or ReplayInputKind.Pad or ReplayInputKind.PointerButton: bytes.AddRange(Varint(input.Value)); break;
                    case ReplayInputKind.PointerMove: bytes.AddRange([.. Varint(ZigZag(input.Value)), .. Varint(ZigZag(input.Value2))]); break;
                    case ReplayInputKind.Wheel: bytes.AddRange(Varint(ZigZag(input.Value))); break;
                    case ReplayInputKind.Typed: Text(input.Text!); break;
                    case ReplayInputKind.Click: Text(input.Target!); break;
                    case ReplayInputKind.TypeInto: Text(input.Target!); Text(input.Text!); break;
                }
                yield return [.. bytes];
            }
        }
    }
}
