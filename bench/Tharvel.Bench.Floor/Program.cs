using System.Globalization;
using Tharvel.Bench.Floor;

// The floor of the window benchmark: a plain MonoGame sprite program of the game's window size,
// drawing with SpriteBatch either --sprites N quads of --size PIXELS a frame from a small texture
// (one draw call) or, with --quads FILE, the quads the benchmark recorded from the game's frames,
// frame by frame as they are read from the file, from a texture the size of the game's atlas page
// (an opaque sky without blending, then the rest: two draw calls); quitting after --frames N.
var sprites = 64;
var size = 48;
var frames = 600;
string? recorded = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--quads")
    {
        recorded = args[i + 1];
        continue;
    }
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--sprites") sprites = value;
    else if (args[i] == "--size") size = value;
    else if (args[i] == "--frames") frames = value;
    else throw new ArgumentException($"unknown option '{args[i]}'");
}
using var quads = recorded is null ? null : new RecordedQuads(recorded);
using var window = new FloorWindow(sprites, size, frames, quads);
window.Run();
