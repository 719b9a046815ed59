namespace Tharvel.ContentGen;

/// Writes the icon in the forms the systems ask for: a PNG per size (Linux's hicolor theme), one
/// Windows .ico, one macOS .icns, and the window's own icon (a 32-bit BMP, as the window library reads it).
static class AppIcons
{
    // Windows picks the nearest size and scales it; 256 is the largest an .ico entry can be.
    static readonly int[] IcoSizes = [16, 32, 48, 256];

    public static void Write(string directory, Sprites sprites)
    {
        Directory.CreateDirectory(directory);
        var pictures = Sprites.IconSizes.ToDictionary(size => size, sprites.Icon);
        foreach (var (size, picture) in pictures)
            File.WriteAllBytes(Path.Combine(directory, $"tharvel-{size}.png"), Png.Encode(picture));
        File.WriteAllBytes(Path.Combine(directory, "tharvel.ico"), IconFiles.Ico([.. IcoSizes.Select(s => pictures[s])]));
        File.WriteAllBytes(Path.Combine(directory, "tharvel.icns"), IconFiles.Icns(sprites.Icon));
        File.WriteAllBytes(Path.Combine(directory, "Icon.bmp"), IconFiles.Bmp(pictures[128]));
        Console.WriteLine($"icons  {string.Join(" ", Sprites.IconSizes)} px, .ico, .icns, Icon.bmp");
    }
}
