using System.Globalization;
using Tharvel.Bench.Floor;

// The floor of the window benchmark: a plain MonoGame sprite program of the game's window size,
// drawing --sprites N quads of --size PIXELS a frame from one texture with SpriteBatch (one draw
// call), quitting after --frames N.
var sprites = 64;
var size = 48;
var frames = 600;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--sprites") sprites = value;
    else if (args[i] == "--size") size = value;
    else if (args[i] == "--frames") frames = value;
    else throw new ArgumentException($"unknown option '{args[i]}'");
}
using var window = new FloorWindow(sprites, size, frames);
window.Run();
