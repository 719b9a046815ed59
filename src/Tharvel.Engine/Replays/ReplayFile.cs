/*
 * Turns a recorded run into the bytes of a replay file and back, with a shortcut that yields the
 * header alone. Writing sends each value through Writer, a buffer and the compressor. Reading goes
 * the other way: ReadFile loads the bytes, Body checks the head, Inflate unpacks the rest, and
 * Within runs ParseHeader, then Parse, over one Reader. The parsing methods share that Reader's
 * position, so their calls must come in file order. Values carry no names in the stream, so Write,
 * WriteHeader, the parsers and SizeOf must agree on the order and width of each one.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tharvel.Engine.Core;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Replays;

/// <summary>A file that is not a replay this build can read; the message says what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: eight bytes "THARVRP" and the format version, then a zlib stream (its checksum
/// catches a damaged or cut file) of the header, the inputs and the digests. Numbers are LEB128
/// varints (signed ones zigzag-coded), texts are a varint length and UTF-8, an input's frame is its
/// distance from the previous one's, so inputs are in frame order by construction. Reading is
/// bounded everywhere: every number is checked against <see cref="ReplayLimits"/> where it is read, so
/// a hostile file is refused in time and memory proportional to those limits, never to what it claims.
/// The header's fields come first, so a list reads them alone.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Seven bytes; the version is the eighth, so the zlib stream starts at offset 8.
    /// </summary>
    private static readonly byte[] Magic = "THARVRP"u8.ToArray();

    // A header's fields come first in the stream and take at most this many bytes inflated.
    private const int HeaderBytes = 8 * 1024;

    /// <summary>
    /// The array is taken after Write has returned, when the compressor has put its last block and
    /// checksum into the memory stream. A text over the limit surfaces here as Writer's
    /// ArgumentException, which ReplayShelf.Keep turns into a warning.
    /// </summary>
    public static byte[] ToBytes(Replay replay)
    {
        using var file = new MemoryStream();
        Write(replay, file);
        return file.ToArray();
    }

    /// <summary>
    /// Leaves the caller's stream open, standing after the checksum. On an exception the head and
    /// part of the contents may already be in it.
    /// </summary>
    public static void Write(Replay replay, Stream file)
    {
        file.Write(Magic);
        file.WriteByte(Replay.FormatVersion);
        using var zlib = new ZLibStream(file, CompressionLevel.SmallestSize, leaveOpen: true);
        // Writer emits single bytes, so they are gathered here before they reach the compressor.
        // Disposal runs in reverse order: this buffer flushes into the zlib stream, which then
        // finishes into the file.
        using var body = new BufferedStream(zlib);
        var w = new Writer(body);
        WriteHeader(w, replay);
        w.Unsigned((ulong)replay.Bindings.Count);
        foreach (var binding in replay.Bindings)
        {
            w.Text(binding.Action);
            w.Unsigned((ulong)binding.Keys.Count);
            foreach (var key in binding.Keys) body.WriteByte((byte)key);
            w.Unsigned((ulong)binding.Pads.Count);
            foreach (var pad in binding.Pads) body.WriteByte((byte)pad);
        }

        w.Unsigned((ulong)replay.Inputs.Count);
        // The first step counts from the start frame. With a start at 100 and inputs in frames
        // 101, 101 and 105, the steps written are 1, 0 and 4.
        var frame = replay.StartFrame;
        foreach (var input in replay.Inputs)
        {
            // Inputs must already be in frame order, as an unsigned step has no form for going
            // back.
            w.Unsigned((ulong)(input.Frame - frame));
            frame = input.Frame;
            body.WriteByte((byte)input.Kind);
            // Kinds without a case here have no payload: their step and kind byte are the whole
            // input. A change to a payload must be made in ReadInput and SizeOf as well.
            switch (input.Kind)
            {
                case ReplayInputKind.Key or ReplayInputKind.Pad or ReplayInputKind.PointerButton:
                    w.Unsigned((ulong)input.Value);
                    break;
                case ReplayInputKind.PointerMove:
                    w.Signed(input.Value);
                    w.Signed(input.Value2);
                    break;
                case ReplayInputKind.Wheel:
                    w.Signed(input.Value);
                    break;
                case ReplayInputKind.Typed:
                    w.Text(input.Text!);
                    break;
                case ReplayInputKind.Click:
                    w.Text(input.Target!);
                    break;
                case ReplayInputKind.TypeInto:
                    w.Text(input.Target!);
                    w.Text(input.Text!);
                    break;
            }
        }

        w.Unsigned((ulong)replay.Digests.Count);
        Span<byte> digest = stackalloc byte[2];
        foreach (var d in replay.Digests)
        {
            // Digests have a fixed width of two bytes, low byte first, to match Reader.UInt16;
            // they are not varints.
            BinaryPrimitives.WriteUInt16LittleEndian(digest, d);
            body.Write(digest);
        }
    }

    // The header's fields, in the order ParseHeader reads them: a new field goes at the end of both, under a new format version.
    private static void WriteHeader(Writer w, Replay replay)
    {
        w.Text(replay.BuildId);
        w.Text(replay.Mode);
        w.Text(replay.FirstScene);
        w.Text(replay.Language);
        w.Text(replay.Ticket);
        w.Signed(replay.Seed);
        // The start frame goes before the start clock because ParseHeader uses it as the clock's
        // upper bound.
        w.Unsigned((ulong)replay.StartFrame);
        w.Unsigned((ulong)replay.StartClock);
        w.Unsigned((ulong)replay.Frames);
        w.Unsigned(replay.Ended ? 1u : 0u);
        w.Signed(replay.Score);
        // Kept in whole seconds since 1970 UTC, so a fraction of a second and the time zone offset
        // do not survive a round trip.
        w.Signed(replay.RecordedAt.ToUnixTimeSeconds());
        w.Unsigned((ulong)replay.SpeedPercent);
    }

    /// <summary>Reads the replay in <paramref name="path"/>, with one read of the file.</summary>
    /// <exception cref="ReplayFormatException">The file is missing, too large, damaged, of another format version, or breaks a limit.</exception>
    public static Replay Read(string path) => Read(ReadFile(path));

    /// <inheritdoc cref="Read(string)"/>
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        // Asking for the whole stream also has its checksum verified before a single field is
        // parsed.
        var body = Inflate(Body(bytes), ReplayLimits.MaxInflatedBytes, whole: true);
        return Within(body, r =>
        {
            // The argument is evaluated before Parse runs, so the reader already stands at the
            // first binding when Parse begins.
            var replay = Parse(r, ParseHeader(r));
            // The digests are the last values, so a well-formed replay leaves nothing over.
            if (r.Remaining > 0) throw new ReplayFormatException($"{r.Remaining} bytes follow its end");
            return replay;
        });
    }

    /// <summary>The header of the replay in <paramref name="path"/> alone (what a list shows), read from the file's first bytes.</summary>
    /// <exception cref="ReplayFormatException">The file is missing, too large, of another format version, or its header is damaged or breaks a limit.</exception>
    public static ReplayHeader ReadHeader(string path) => Within(Inflate(Body(ReadFile(path, HeaderBytes)), HeaderBytes, whole: false), ParseHeader);

    /// <summary>
    /// Loads the file, or at most its first `prefix` bytes, and reports failures to open or read it
    /// as ReplayFormatException, so callers such as ReplayShelf.List have one type to catch.
    /// </summary>
    private static byte[] ReadFile(string path, int? prefix = null)
    {
        // The name is judged before the file is opened, which gives each of these cases its own
        // message.
        if (path.Length == 0) throw new ReplayFormatException("no file is named");
        if (path.Contains('\0')) throw new ReplayFormatException("the file's name holds a NUL character");
        if (Storage.FileKinds.KindOf(path) is { } kind) throw new ReplayFormatException($"the file is {kind}, which is not opened");
        if (Directory.Exists(path)) throw new ReplayFormatException("it is a folder, not a file");
        try
        {
            using var file = File.OpenRead(path);
            // The size is checked against the full file even when a prefix is wanted, so a list
            // refuses an oversized file just as a full read does. This exception passes the filter
            // below, which names other types.
            if (file.Length > ReplayLimits.MaxFileBytes) throw new ReplayFormatException($"the file is {file.Length} bytes, more than a replay can be ({ReplayLimits.MaxFileBytes})");
            // A file shorter than the prefix is read whole: 300 bytes with a prefix of 8192 gives
            // an array of 300. Should the file shrink before the read, ReadExactly throws
            // EndOfStreamException, an IOException, and the filter below catches it.
            var bytes = new byte[Math.Min(file.Length, prefix ?? int.MaxValue)];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayFormatException($"the file can't be read: {e.Message}");
        }
    }

    // The zlib stream after the file's head, once the head is checked.
    private static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> bytes)
    {
        // Repeats ReadFile's limit because Read also takes bytes straight from a caller, as
        // ReplayShelf.Keep does.
        if (bytes.Length > ReplayLimits.MaxFileBytes) throw new ReplayFormatException($"the file is {bytes.Length} bytes, more than a replay can be ({ReplayLimits.MaxFileBytes})");
        // The length test comes first, so that the version byte read below is sure to exist.
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("it is not a replay file");
        if (bytes[Magic.Length] != Replay.FormatVersion)
            throw new ReplayFormatException($"it is a replay of format {bytes[Magic.Length]}; this build reads format {Replay.FormatVersion}");
        return bytes[(Magic.Length + 1)..];
    }

    /// <summary>
    /// Runs a parser over inflated bytes and turns the Reader's EndOfStreamException into a
    /// ReplayFormatException. The parsers can therefore read on without checking for the end
    /// themselves.
    /// </summary>
    private static T Within<T>(byte[] body, Func<Reader, T> parse)
    {
        try
        {
            return parse(new Reader(body));
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("it ends in the middle");
        }
    }

    // Inflates at most `limit` bytes. A whole stream must end with its checksum: the inflater takes a
    // stream cut short for one that ended, so the Adler-32 at its end is checked here too.
    private static byte[] Inflate(ReadOnlySpan<byte> compressed, int limit, bool whole)
    {
        // Starts small and doubles, so memory follows what really comes out: for a limit of 1 MiB
        // the sizes are 64, 128, 256, 512 and 1024 KiB. A header's limit is below 64 KiB, so its
        // buffer never grows.
        var inflated = new byte[Math.Min(limit, 64 * 1024)];
        var length = 0;
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(compressed.ToArray()), CompressionMode.Decompress);
            while (true)
            {
                if (length == inflated.Length)
                {
                    // At the limit a header read simply stops, as the rest is not wanted. A whole
                    // read tries one more byte: none means the contents fit exactly, one means
                    // they are too large.
                    if (length == limit)
                    {
                        if (!whole) break;
                        if (zlib.ReadByte() < 0) break;
                        throw new ReplayFormatException($"its contents are larger than a replay's can be ({ReplayLimits.MaxInflatedBytes} bytes)");
                    }
                    Array.Resize(ref inflated, Math.Min(limit, inflated.Length * 2));
                }
                // The buffer has room at this point, thanks to the growth above, so a result of 0
                // can only mean the end of the data and not a request for no bytes.
                var read = zlib.Read(inflated, length, inflated.Length - length);
                if (read == 0) break;
                length += read;
            }
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"it is damaged ({e.Message})");
        }
        // Trims the unused room, which would otherwise count in Reader.Remaining and in the
        // checksum.
        Array.Resize(ref inflated, length);
        // Six bytes are zlib's two-byte header plus its four-byte checksum; testing this first
        // keeps the slice in range. The checksum is stored high byte first and must be the last
        // four bytes given.
        if (whole && (compressed.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(compressed[^4..]) != Adler32(inflated)))
            throw new ReplayFormatException("it is cut short: its checksum is missing or wrong");
        return inflated;
    }

    /// <summary>
    /// Keeps two running sums: `a` starts at 1 and adds each byte, `b` adds each new `a`. For the
    /// bytes 1 and 2, `a` goes 2, 4 and `b` goes 2, 6, giving 0x00060004; empty input gives 1.
    /// </summary>
    private static uint Adler32(ReadOnlySpan<byte> bytes)
    {
        const uint Modulus = 65521;
        uint a = 1, b = 0;
        while (bytes.Length > 0)
        {
            var block = bytes[..Math.Min(bytes.Length, 5552)]; // the longest run before the sums can overflow
            foreach (var x in block)
            {
                a += x;
                b += a;
            }
            // Reducing once per block gives the same remainders as reducing at each byte, and
            // starts the next block with both sums small enough for its full length.
            a %= Modulus;
            b %= Modulus;
            bytes = bytes[block.Length..];
        }
        // Both sums are below 65521 and so fit 16 bits each; the shift binds tighter than the or.
        return b << 16 | a;
    }

    /// <summary>
    /// Reads from the very start of the contents and leaves the reader just past the header. The
    /// range given with each number is what makes the casts to int lossless.
    /// </summary>
    private static ReplayHeader ParseHeader(Reader r)
    {
        var buildId = r.Text("build id");
        var mode = r.Text("mode");
        var firstScene = r.Text("first scene");
        var language = r.Text("language");
        var ticket = r.Text("ticket");
        if (language is not ("ja" or "en")) throw new ReplayFormatException($"its language '{language}' is neither ja nor en");
        var seed = (int)r.Signed(int.MinValue, int.MaxValue, "seed");
        var startFrame = r.Count(ReplayLimits.MaxStartFrame, "start frame");
        // The clock can't be ahead of the frame count: a start frame of 0 allows only a clock of
        // 0.
        var startClock = r.Count(startFrame, "start clock");
        var frames = r.Count(ReplayLimits.MaxFrames, "length");
        // A flag other than 0 or 1 is refused, not taken as true.
        var ended = r.Count(1, "end flag") == 1;
        var score = (int)r.Signed(int.MinValue, int.MaxValue, "score");
        // The range is the part from 1970 on that DateTimeOffset can hold; beyond it
        // FromUnixTimeSeconds would throw an ArgumentOutOfRangeException, which Within does not
        // translate.
        var recordedAt = DateTimeOffset.FromUnixTimeSeconds(r.Signed(0, DateTimeOffset.MaxValue.ToUnixTimeSeconds(), "recording time"));
        // Count checks the upper bound alone, so the lower one needs the test that follows.
        var speed = (int)r.Count(GameTime.FullSpeedPercent, "game speed");
        if (speed < GameTime.SlowestSpeedPercent) throw new ReplayFormatException($"its game speed ({speed} %) is below the slowest ({GameTime.SlowestSpeedPercent} %)");
        return new ReplayHeader(buildId, mode, firstScene, language, ticket, seed, startFrame, startClock, frames, ended, score, recordedAt, speed);
    }

    private static Replay Parse(Reader r, ReplayHeader header)
    {
        // Here and below, a count is checked against its limit before it sizes an array.
        var bindings = new ReplayBinding[r.Count(ReplayLimits.MaxBindings, "number of key bindings")];
        for (var i = 0; i < bindings.Length; i++)
        {
            var action = r.Text("action");
            var keys = new Key[r.Count(ReplayLimits.MaxBoundButtons, "number of keys of an action")];
            // A bound button is one plain byte, unlike the varint of a pressed one in ReadInput: a
            // value of 200 is C8 here and C8 01 there.
            for (var k = 0; k < keys.Length; k++) keys[k] = (Key)Defined<Key>(r.Byte(), "key");
            var pads = new GamepadButton[r.Count(ReplayLimits.MaxBoundButtons, "number of pad buttons of an action")];
            for (var p = 0; p < pads.Length; p++) pads[p] = (GamepadButton)Defined<GamepadButton>(r.Byte(), "gamepad button");
            bindings[i] = new ReplayBinding(action, keys, pads);
        }

        var (startFrame, frames) = (header.StartFrame, header.Frames);
        // A run of 10 frames may claim 640 inputs and one of 0 frames none; from 8192 frames on,
        // MaxInputs is the tighter bound.
        var inputCount = (int)r.Count(Math.Min(frames * ReplayLimits.MaxInputsPerFrame, ReplayLimits.MaxInputs), "number of inputs");
        // An input takes at least two bytes, its step and its kind, so what remains caps the
        // capacity: a claim of 500000 inputs with 100 bytes left reserves 50.
        var inputs = new List<ReplayInput>(Math.Min(inputCount, r.Remaining / 2));
        var frame = startFrame;
        var inThisFrame = 0;
        var texts = 0;
        for (var i = 0; i < inputCount; i++)
        {
            var delta = r.Count(ReplayLimits.MaxFrames, "frame step");
            // The run's frames begin one after the start frame, hence no step of 0 for the first
            // input. With a start of 100 and 50 frames, inputs may lie in frames 101 to 150.
            if (delta == 0 && i == 0 || frame + delta > startFrame + frames)
                throw new ReplayFormatException($"input {i + 1} lies outside the run (frame {frame + delta} of {startFrame + 1}–{startFrame + frames})");
            // A step of 0 stays in the same frame and a larger one starts a new count: steps 3, 0,
            // 0, 1 count 1, 2, 3, 1. The limit can only be passed on a step of 0, so the message's
            // `frame`, not yet advanced, is the right one.
            inThisFrame = delta == 0 ? inThisFrame + 1 : 1;
            if (inThisFrame > ReplayLimits.MaxInputsPerFrame) throw new ReplayFormatException($"frame {frame} holds more than {ReplayLimits.MaxInputsPerFrame} inputs");
            frame += delta;
            var input = ReadInput(r, frame);
            // An input with both a target and a text counts once; one with neither leaves the
            // counter alone.
            if ((input.Text is not null || input.Target is not null) && ++texts > ReplayLimits.MaxTexts)
                throw new ReplayFormatException($"it holds more than {ReplayLimits.MaxTexts} texts");
            inputs.Add(input);
        }

        var digestCount = r.Count(int.MaxValue, "number of digests");
        // The count must match the run's length exactly. As that length was bounded in the header,
        // this also bounds the array made next.
        if (digestCount != Replay.DigestCount(frames)) throw new ReplayFormatException($"it holds {digestCount} state digests; a run of {frames} frames has {Replay.DigestCount(frames)}");
        var digests = new ushort[digestCount];
        for (var i = 0; i < digests.Length; i++) digests[i] = r.UInt16();

        return new Replay
        {
            BuildId = header.BuildId,
            Mode = header.Mode,
            FirstScene = header.FirstScene,
            Language = header.Language,
            Ticket = header.Ticket,
            Bindings = bindings,
            Seed = header.Seed,
            StartFrame = startFrame,
            StartClock = header.StartClock,
            Frames = frames,
            Ended = header.Ended,
            Score = header.Score,
            RecordedAt = header.RecordedAt,
            SpeedPercent = header.SpeedPercent,
            Inputs = inputs,
            Digests = digests,
        };
    }

    /// <summary>
    /// Reads the kind and the payload that Write gives it. Arguments are evaluated from left to
    /// right, so their order here is the order in the file: a TypeInto has its target before its
    /// text, a PointerMove has Value before Value2.
    /// </summary>
    private static ReplayInput ReadInput(Reader r, long frame)
    {
        var kind = (ReplayInputKind)r.Byte();
        return kind switch
        {
            ReplayInputKind.Key => new(frame, kind, Defined<Key>(r.Count(byte.MaxValue, "key"), "key")),
            ReplayInputKind.Pad => new(frame, kind, Defined<GamepadButton>(r.Count(byte.MaxValue, "gamepad button"), "gamepad button")),
            ReplayInputKind.PointerButton => new(frame, kind, (int)r.Count(7, "pointer button")),
            ReplayInputKind.PointerMove => new(frame, kind, Coordinate(r), Coordinate(r)),
            ReplayInputKind.PointerGone or ReplayInputKind.PointerMoved or ReplayInputKind.LoadActivated or ReplayInputKind.FocusLost => new(frame, kind),
            ReplayInputKind.Wheel => new(frame, kind, (int)r.Signed(-ReplayLimits.MaxWheelSteps, ReplayLimits.MaxWheelSteps, "wheel turn")),
            ReplayInputKind.Typed => new(frame, kind, Text: r.Text("typed text")),
            ReplayInputKind.Click => new(frame, kind, Target: r.Text("button name")),
            ReplayInputKind.TypeInto => new(frame, kind, Target: r.Text("field name"), Text: r.Text("typed text")),
            _ => throw new ReplayFormatException($"frame {frame} holds an input of unknown kind {(int)kind}"),
        };
    }

    /// <summary>
    /// A place outside 16 signed bits is refused, not clamped.
    /// </summary>
    private static int Coordinate(Reader r) => (int)r.Signed(short.MinValue, short.MaxValue, "pointer place");

    /// <summary>
    /// Accepts a value only if the enum names it, and refuses 0 even when the enum does. Callers
    /// pass at most 255, so the cast back to int loses nothing.
    /// </summary>
    private static int Defined<T>(long value, string what) where T : struct, Enum
    {
        var e = (T)Enum.ToObject(typeof(T), value);
        return value != 0 && Enum.IsDefined(e) ? (int)value : throw new ReplayFormatException($"it presses an unknown {what} ({value})");
    }

    /// <summary>The bytes <paramref name="input"/> takes in the file's contents after an input in <paramref name="previousFrame"/>.</summary>
    internal static int SizeOf(in ReplayInput input, long previousFrame)
    {
        // Counts bytes before compression: the step's varint and one for the kind. An input
        // without payload less than 128 frames after the previous one thus takes 2.
        var size = VarintSize((ulong)(input.Frame - previousFrame)) + 1;
        // The switch binds before the plus, so its result is added to the size so far. A wheel
        // turn of -3 one frame later is coded as 5 and takes 1 + 1 + 1 = 3 bytes.
        return size + input.Kind switch
        {
            ReplayInputKind.Key or ReplayInputKind.Pad or ReplayInputKind.PointerButton => VarintSize((ulong)input.Value),
            ReplayInputKind.PointerMove => VarintSize(ZigZag(input.Value)) + VarintSize(ZigZag(input.Value2)),
            ReplayInputKind.Wheel => VarintSize(ZigZag(input.Value)),
            ReplayInputKind.Typed => TextSize(input.Text!),
            ReplayInputKind.Click => TextSize(input.Target!),
            ReplayInputKind.TypeInto => TextSize(input.Target!) + TextSize(input.Text!),
            _ => 0,
        };
    }

    /// <summary>
    /// Mirrors Writer.Text without its length limit. Five ASCII letters take 6 bytes; a text of
    /// 1024 bytes takes 1026, as its length needs two.
    /// </summary>
    private static int TextSize(string text)
    {
        var bytes = Encoding.UTF8.GetByteCount(text);
        return VarintSize((ulong)bytes) + bytes;
    }

    /// <summary>
    /// One byte for each started group of seven bits, and one for 0 too: 127 takes 1, 128 takes 2
    /// and the largest ulong takes 10.
    /// </summary>
    private static int VarintSize(ulong value)
    {
        var size = 1;
        for (; value >= 0x80; value >>= 7) size++;
        return size;
    }

    /// <summary>
    /// Puts the sign in the lowest bit so that small negative numbers stay short: 0, -1, 1, -2
    /// become 0, 1, 2, 3. The right shift copies the sign, giving all ones for a negative value,
    /// which flips the doubled bits.
    /// </summary>
    private static ulong ZigZag(long value) => (ulong)((value << 1) ^ (value >> 63));

    private readonly struct Writer(Stream stream)
    {
        public void Unsigned(ulong value)
        {
            // Sends the low seven bits first, with the high bit set while more follow: 300 becomes
            // AC 02.
            while (value >= 0x80)
            {
                stream.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            stream.WriteByte((byte)value);
        }

        public void Signed(long value) => Unsigned(ZigZag(value));

        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // A long text is refused, not cut, so callers must shorten it beforehand, for which
            // ReplayLimits.Fit serves. The limit counts UTF-8 bytes, not characters.
            if (bytes.Length > ReplayLimits.MaxTextBytes) throw new ArgumentException($"a replay's texts are at most {ReplayLimits.MaxTextBytes} bytes", nameof(text));
            Unsigned((ulong)bytes.Length);
            stream.Write(bytes);
        }
    }

    /// <summary>
    /// A class, so that the parsing methods advance one shared position; a struct passed by value
    /// would have each of them start again from its caller's place.
    /// </summary>
    private sealed class Reader(byte[] bytes)
    {
        /// <summary>
        /// The next byte to read, kept from 0 to the array's length: each read checks what is left
        /// before moving it.
        /// </summary>
        private int _at;

        public int Remaining => bytes.Length - _at;

        public byte Byte() => _at < bytes.Length ? bytes[_at++] : throw new EndOfStreamException();

        public ushort UInt16()
        {
            // Checked ahead because the read below would fail on a short span with an exception
            // Within does not translate.
            if (Remaining < 2) throw new EndOfStreamException();
            var value = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(_at));
            _at += 2;
            return value;
        }

        /// <summary>
        /// Undoes Writer.Unsigned: AC 02 gives 0x2C + (2 &lt;&lt; 7) = 300. It reads at most ten
        /// bytes, with shifts 0 to 63, so a run of continuation bytes can't go on without end.
        /// </summary>
        private ulong Unsigned(string what)
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Byte();
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return value;
            }
            throw new ReplayFormatException($"its {what} is a number longer than 64 bits");
        }

        /// <summary>A signed number from <paramref name="min"/> to <paramref name="max"/>.</summary>
        public long Signed(long min, long max, string what)
        {
            var raw = Unsigned(what);
            // Undoes ZigZag: a raw 5 gives 2 ^ -1 = -3, and a raw 6 gives 3 ^ 0 = 3.
            var value = (long)(raw >> 1) ^ -(long)(raw & 1);
            return value >= min && value <= max ? value : throw new ReplayFormatException($"its {what} ({value}) is out of range ({min} to {max})");
        }

        /// <summary>A count or frame from 0 to <paramref name="max"/>.</summary>
        public long Count(long max, string what)
        {
            var value = Unsigned(what);
            // Compared as unsigned before the cast, since a number above long.MaxValue would turn
            // negative and slip under the limit. `max` must not be negative.
            return value <= (ulong)max ? (long)value : throw new ReplayFormatException($"its {what} ({value}) is out of range (at most {max})");
        }

        public string Text(string what)
        {
            var length = (int)Count(ReplayLimits.MaxTextBytes, what + "'s length");
            // The length is known to be within MaxTextBytes but may still run past the end, which
            // GetString would report with an exception Within does not translate. Bytes that are
            // not valid UTF-8 do not fail; they decode to replacement characters.
            if (Remaining < length) throw new EndOfStreamException();
            var text = Encoding.UTF8.GetString(bytes, _at, length);
            _at += length;
            return text;
        }
    }
}
