namespace Tharvel.ContentGen;

/// Everything the tool writes, from the sources under one repository into the same layout under
/// another folder (the repository itself, or a test's temporary copy): the sprites and sounds of
/// content/, the bonus package's art and music in content/packages-src/, the program's icons.
static class ContentOutput
{
    public const string Command = "dotnet run --project tools/Tharvel.ContentGen";

    /// The first line of every text file the tool writes.
    public const string Header = "// Written by tools/Tharvel.ContentGen from its sources: " + Command + "\n";

    /// Writes every output under <paramref name="outputRoot"/>; returns the sprites drawn and their palette.
    public static (Palette Palette, List<Sprite> Sprites) WriteAll(string sourceRoot, string outputRoot)
    {
        var artDirectory = Path.Combine(sourceRoot, "tools", "Tharvel.ContentGen", "art");
        var spriteDirectory = Path.Combine(outputRoot, "content", "sprites");
        var soundDirectory = Path.Combine(outputRoot, "content", "sounds");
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
        BonusPackage.Write(outputRoot, new Sprites(palette, grids));

        // The program's icon lives with the program, not with the content it plays.
        AppIcons.Write(Path.Combine(outputRoot, "src", "Tharvel.Desktop", "icons"), new Sprites(palette, grids));
        return (palette, sprites);
    }
}
