namespace Tharvel.Bench.Floor;

/// <summary>
/// The frames of quads the benchmark recorded, read one frame at a time from the start again after
/// the last: a count of quads, how many of the first are drawn without blending, then eleven floats
/// a quad (position, size, origin as a fraction of the size, rotation; the part of the page it shows).
/// </summary>
internal sealed class RecordedQuads : IDisposable
{
    public const int FloatsPerQuad = 11;

    private readonly BinaryReader _reader;
    private float[] _quads = new float[256 * FloatsPerQuad];

    public RecordedQuads(string file)
    {
        _reader = new BinaryReader(File.OpenRead(file));
        if (_reader.BaseStream.Length == 0) throw new InvalidDataException($"'{file}' holds no frame");
    }

    /// <summary>The next frame's quads (valid until the next call) and how many of the first are opaque.</summary>
    public (ReadOnlyMemory<float> Quads, int Opaque) Next()
    {
        if (_reader.BaseStream.Position >= _reader.BaseStream.Length) _reader.BaseStream.Position = 0;
        var count = _reader.ReadInt32() * FloatsPerQuad;
        var opaque = _reader.ReadInt32();
        if (_quads.Length < count) _quads = new float[count];
        for (var i = 0; i < count; i++) _quads[i] = _reader.ReadSingle();
        return (_quads.AsMemory(0, count), opaque);
    }

    public void Dispose() => _reader.Dispose();
}
