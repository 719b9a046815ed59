using Tharvel.ContentGen;

// Regenerates every sprite and sound under content/ from the sources beside this file.
// Usage: dotnet run --project tools/Tharvel.ContentGen [-- --contact-sheet FILE.png]

var root = FindRepositoryRoot();
var artDirectory = Path.Combine(root, "tools", "Tharvel.ContentGen", "art");
var spriteDirectory = Path.Combine(root, "content", "sprites");
var soundDirectory = Path.Combine(root, "content", "sounds");
Directory.CreateDirectory(spriteDirectory);
Directory.CreateDirectory(soundDirectory);

var palette = Palette.Load(Path.Combine(artDirectory, "palette.txt"));
var grids = PixelGrids.Load(artDirectory, palette);
var sprites = new Sprites(palette, grids).All().ToList();

foreach (var sprite in sprites)
{
    File.WriteAllBytes(Path.Combine(spriteDirectory, sprite.Name + ".png"), Png.Encode(sprite.Picture));
    var sidecarPath = Path.Combine(spriteDirectory, sprite.Name + ".json");
    if (sprite.SidecarJson() is { } json)
        File.WriteAllText(sidecarPath, json);
    else
        File.Delete(sidecarPath);
    Console.WriteLine($"sprite {sprite.Name,-22} {sprite.Picture.Width}x{sprite.Picture.Height}");
}

foreach (var (name, samples) in Sounds.All())
{
    File.WriteAllBytes(Path.Combine(soundDirectory, name + ".wav"), Wav.Encode(samples));
    Console.WriteLine(FormattableString.Invariant($"sound  {name,-22} {samples.Length / (double)Wav.SampleRate:0.000} s"));
}

// The bonus stage's art and music go to the package sources, not to content/.
BonusPackage.Write(root, new Sprites(palette, grids));

// The program's icon lives with the program, not with the content it plays.
AppIcons.Write(Path.Combine(root, "src", "Tharvel.Desktop", "icons"), new Sprites(palette, grids));

var sheetOption = Array.IndexOf(args, "--contact-sheet");
if (sheetOption >= 0 && sheetOption + 1 < args.Length)
{
    File.WriteAllBytes(args[sheetOption + 1], Png.Encode(ContactSheet.Build(sprites, palette, scale: 4)));
    Console.WriteLine($"contact sheet {args[sheetOption + 1]}");
}

static string FindRepositoryRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tharvel.slnx")))
                return dir.FullName;
    throw new DirectoryNotFoundException("run inside the Tharvel repository: no Tharvel.slnx above the current folder");
}
