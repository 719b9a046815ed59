using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tharvel.Engine.Input;

namespace Tharvel.Engine.Replays;

/// <summary>A file that is not a replay this build can read; the message says what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// The replay file: eight bytes "THARVRP" and the format version, then a zlib stream (its checksum
/// catches a damaged or cut file) of the header, the inputs and the digests. Numbers are LEB128
/// varints (signed ones zigzag-coded), texts are a varint length and UTF-8, an input's frame is its
/// distance from the previous one's, so inputs are in frame order by construction. Reading is
/// bounded everywhere: a hostile file is refused in time and memory proportional to the limits
/// below, never to what it claims.
/// </summary>
public static class ReplayFile
{
    /// <summary>The longest run a replay may hold: two hours of frames.</summary>
    public const long MaxFrames = 2L * 60 * 60 * GameTime.FramesPerSecond;

    /// <summary>The largest file read, and the most its contents may inflate to.</summary>
    public const int MaxFileBytes = 2 << 20;
    public const int MaxInflatedBytes = 16 << 20;

    /// <summary>The most inputs one frame may hold: far more than hands and scripts press.</summary>
    public const int MaxInputsPerFrame = 64;

    private const int MaxTextBytes = 1024;
    private const int MaxBindings = 64;
    private const int MaxBoundButtons = 16;
    private static readonly byte[] Magic = "THARVRP"u8.ToArray();

    public static byte[] ToBytes(Replay replay)
    {
        using var file = new MemoryStream();
        Write(replay, file);
        return file.ToArray();
    }

    public static void Write(Replay replay, Stream file)
    {
        file.Write(Magic);
        file.WriteByte(Replay.FormatVersion);
        using var zlib = new ZLibStream(file, CompressionLevel.SmallestSize, leaveOpen: true);
        using var body = new BufferedStream(zlib);
        var w = new Writer(body);
        w.Text(replay.BuildId);
        w.Text(replay.Mode);
        w.Text(replay.FirstScene);
        w.Text(replay.Language);
        w.Text(replay.Ticket);
        w.Signed(replay.Seed);
        w.Unsigned((ulong)replay.StartFrame);
        w.Unsigned((ulong)replay.StartClock);
        w.Unsigned((ulong)replay.Frames);
        w.Unsigned(replay.Ended ? 1u : 0u);
        w.Signed(replay.Score);
        w.Unsigned((ulong)replay.SpeedPercent);
        w.Signed(replay.RecordedAt.ToUnixTimeSeconds());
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
        var frame = replay.StartFrame;
        foreach (var input in replay.Inputs)
        {
            w.Unsigned((ulong)(input.Frame - frame));
            frame = input.Frame;
            body.WriteByte((byte)input.Kind);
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
            BinaryPrimitives.WriteUInt16LittleEndian(digest, d);
            body.Write(digest);
        }
    }

    /// <summary>Reads the replay in <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">The file is missing, too large, damaged, of another format version, or breaks a limit.</exception>
    public static Replay Read(string path)
    {
        if (Storage.FileKinds.KindOf(path) is { } kind) throw new ReplayFormatException($"the file is {kind}, which is not opened");
        byte[] bytes;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {file.Length} bytes, more than a replay can be ({MaxFileBytes})");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"the file can't be read: {e.Message}");
        }
        return Read(bytes);
    }

    /// <inheritdoc cref="Read(string)"/>
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ReplayFormatException($"the file is {bytes.Length} bytes, more than a replay can be ({MaxFileBytes})");
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic)) throw new ReplayFormatException("it is not a replay file");
        if (bytes[Magic.Length] != Replay.FormatVersion)
            throw new ReplayFormatException($"it is a replay of format {bytes[Magic.Length]}; this build reads format {Replay.FormatVersion}");
        var body = Inflate(bytes[(Magic.Length + 1)..]);
        try
        {
            return Parse(new Reader(body));
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException("it ends in the middle");
        }
    }

    private static byte[] Inflate(ReadOnlySpan<byte> compressed)
    {
        using var zlib = new ZLibStream(new MemoryStream(compressed.ToArray()), CompressionMode.Decompress);
        var buffer = new byte[64 * 1024];
        using var inflated = new MemoryStream();
        try
        {
            int read;
            while ((read = zlib.Read(buffer)) > 0)
            {
                if (inflated.Length + read > MaxInflatedBytes) throw new ReplayFormatException($"its contents are larger than a replay's can be ({MaxInflatedBytes} bytes)");
                inflated.Write(buffer, 0, read);
            }
        }
        catch (InvalidDataException e)
        {
            throw new ReplayFormatException($"it is damaged ({e.Message})");
        }
        return inflated.ToArray();
    }

    private static Replay Parse(Reader r)
    {
        var buildId = r.Text();
        var mode = r.Text();
        var firstScene = r.Text();
        var language = r.Text();
        var ticket = r.Text();
        if (language is not ("ja" or "en")) throw new ReplayFormatException($"its language '{language}' is neither ja nor en");
        var seed = checked((int)r.Signed());
        var startFrame = r.Count(long.MaxValue / 2, "start frame");
        var startClock = r.Count(startFrame, "start clock");
        var frames = r.Count(MaxFrames, "length");
        var ended = r.Count(1, "end flag") == 1;
        var score = checked((int)r.Signed());
        var speed = (int)r.Count(GameTime.FullSpeedPercent, "game speed");
        if (speed < GameTime.SlowestSpeedPercent) throw new ReplayFormatException($"its game speed ({speed} %) is below the slowest ({GameTime.SlowestSpeedPercent} %)");
        var recordedAt = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(r.Signed(), 0, 253402300799));
        var bindings = new ReplayBinding[r.Count(MaxBindings, "number of key bindings")];
        for (var i = 0; i < bindings.Length; i++)
        {
            var action = r.Text();
            var keys = new Key[r.Count(MaxBoundButtons, "number of keys of an action")];
            for (var k = 0; k < keys.Length; k++) keys[k] = (Key)Defined<Key>(r.Byte(), "key");
            var pads = new GamepadButton[r.Count(MaxBoundButtons, "number of pad buttons of an action")];
            for (var p = 0; p < pads.Length; p++) pads[p] = (GamepadButton)Defined<GamepadButton>(r.Byte(), "gamepad button");
            bindings[i] = new ReplayBinding(action, keys, pads);
        }

        var inputCount = r.Count(frames * MaxInputsPerFrame, "number of inputs");
        var inputs = new List<ReplayInput>((int)Math.Min(inputCount, r.Remaining / 2));
        var frame = startFrame;
        var inThisFrame = 0;
        for (long i = 0; i < inputCount; i++)
        {
            var delta = r.Count(long.MaxValue / 4, "frame step");
            if (delta == 0 && i == 0 || frame + delta > startFrame + frames)
                throw new ReplayFormatException($"input {i + 1} lies outside the run (frame {frame + delta} of {startFrame + 1}–{startFrame + frames})");
            inThisFrame = delta == 0 ? inThisFrame + 1 : 1;
            if (inThisFrame > MaxInputsPerFrame) throw new ReplayFormatException($"frame {frame} holds more than {MaxInputsPerFrame} inputs");
            frame += delta;
            inputs.Add(ReadInput(r, frame));
        }

        var digestCount = r.Count(int.MaxValue, "number of digests");
        if (digestCount != Replay.DigestCount(frames)) throw new ReplayFormatException($"it holds {digestCount} state digests; a run of {frames} frames has {Replay.DigestCount(frames)}");
        var digests = new ushort[digestCount];
        for (var i = 0; i < digests.Length; i++) digests[i] = r.UInt16();
        if (r.Remaining > 0) throw new ReplayFormatException($"{r.Remaining} bytes follow its end");

        return new Replay
        {
            BuildId = buildId,
            Mode = mode,
            FirstScene = firstScene,
            Language = language,
            Ticket = ticket,
            Bindings = bindings,
            Seed = seed,
            StartFrame = startFrame,
            StartClock = startClock,
            Frames = frames,
            Ended = ended,
            Score = score,
            SpeedPercent = speed,
            RecordedAt = recordedAt,
            Inputs = inputs,
            Digests = digests,
        };
    }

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
            ReplayInputKind.Wheel => new(frame, kind, checked((int)Math.Clamp(r.Signed(), -120 * 1000, 120 * 1000))),
            ReplayInputKind.Typed => new(frame, kind, Text: r.Text()),
            ReplayInputKind.Click => new(frame, kind, Target: r.Text()),
            ReplayInputKind.TypeInto => new(frame, kind, Target: r.Text(), Text: r.Text()),
            _ => throw new ReplayFormatException($"frame {frame} holds an input of unknown kind {(int)kind}"),
        };
    }

    private static int Coordinate(Reader r) => (int)Math.Clamp(r.Signed(), short.MinValue, short.MaxValue);

    private static int Defined<T>(long value, string what) where T : struct, Enum
    {
        var e = (T)Enum.ToObject(typeof(T), value);
        return value != 0 && Enum.IsDefined(e) ? (int)value : throw new ReplayFormatException($"it presses an unknown {what} ({value})");
    }

    private readonly struct Writer(Stream stream)
    {
        public void Unsigned(ulong value)
        {
            while (value >= 0x80)
            {
                stream.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            stream.WriteByte((byte)value);
        }

        public void Signed(long value) => Unsigned((ulong)((value << 1) ^ (value >> 63)));

        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length > MaxTextBytes) throw new ArgumentException($"a replay's texts are at most {MaxTextBytes} bytes", nameof(text));
            Unsigned((ulong)bytes.Length);
            stream.Write(bytes);
        }
    }

    private sealed class Reader(byte[] bytes)
    {
        private int _at;

        public int Remaining => bytes.Length - _at;

        public byte Byte() => _at < bytes.Length ? bytes[_at++] : throw new EndOfStreamException();

        public ushort UInt16()
        {
            if (Remaining < 2) throw new EndOfStreamException();
            var value = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(_at));
            _at += 2;
            return value;
        }

        public ulong Unsigned()
        {
            ulong value = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Byte();
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return value;
            }
            throw new ReplayFormatException("it holds a number longer than 64 bits");
        }

        public long Signed()
        {
            var raw = Unsigned();
            return (long)(raw >> 1) ^ -(long)(raw & 1);
        }

        /// <summary>A count or frame from 0 to <paramref name="max"/>.</summary>
        public long Count(long max, string what)
        {
            var value = Unsigned();
            return value <= (ulong)max ? (long)value : throw new ReplayFormatException($"its {what} ({value}) is out of range (at most {max})");
        }

        public string Text()
        {
            var length = (int)Count(MaxTextBytes, "text length");
            if (Remaining < length) throw new EndOfStreamException();
            var text = Encoding.UTF8.GetString(bytes, _at, length);
            _at += length;
            return text;
        }
    }
}
