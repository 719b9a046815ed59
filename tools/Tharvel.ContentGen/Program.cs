using Tharvel.ContentGen;

// Regenerates every sprite and sound under content/ from the sources beside this file.
// Usage: dotnet run --project tools/Tharvel.ContentGen [-- --contact-sheet FILE.png]

var root = FindRepositoryRoot();
var (palette, sprites) = ContentOutput.WriteAll(root, root);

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
