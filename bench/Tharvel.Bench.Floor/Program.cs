using System.Globalization;
using Tharvel.Bench.Floor;

// The floor of the window benchmark: a plain MonoGame sprite program of the game's window size,
// drawing with SpriteBatch (one draw call) either --sprites N quads of --size PIXELS a frame from a
// small texture or, with --quads FILE, the quads the benchmark recorded from the game's frames, frame
// by frame, from a texture the size of the game's atlas page; quitting after --frames N.
var sprites = 64;
var size = 48;
var frames = 600;
float[][]? recorded = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--quads")
    {
        recorded = Read(args[i + 1]);
        continue;
    }
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--sprites") sprites = value;
    else if (args[i] == "--size") size = value;
    else if (args[i] == "--frames") frames = value;
    else throw new ArgumentException($"unknown option '{args[i]}'");
}
using var window = new FloorWindow(sprites, size, frames, recorded);
window.Run();

// Frames of quads: a count, then seven floats a quad.
static float[][] Read(string file)
{
    using var reader = new BinaryReader(File.OpenRead(file));
    var frames = new List<float[]>();
    while (reader.BaseStream.Position < reader.BaseStream.Length)
    {
        var quads = new float[reader.ReadInt32() * 7];
        for (var i = 0; i < quads.Length; i++) quads[i] = reader.ReadSingle();
        frames.Add(quads);
    }
    if (frames.Count == 0) throw new InvalidDataException($"'{file}' holds no frame");
    return [.. frames];
}
