using System.Globalization;

namespace Tharvel.Release;

/// <summary>A picture of the game for its listing: which run shows it, at which frame, and what it shows.</summary>
internal sealed record Screenshot(string FileName, string Caption, string CaptionJa, string[] Arguments, string? Input = null);

/// <summary>
/// The listing's screenshots, taken from the game's own window under a virtual X display (xvfb-run)
/// with the build just published, and put beside the archives.
/// </summary>
internal static class Screenshots
{
    public const int Width = 1280, Height = 720;

    public static IReadOnlyList<Screenshot> All { get; } =
    [
        new("tharvel-screenshot-stage.png", "Skeleton soldiers walk in from the right in timed waves", "右から骸骨兵が次々と押し寄せる",
            ["--scene", "Stage01", "--autoplay", "--seed", "4", "--frames", "1500"]),
        new("tharvel-screenshot-title.png", "The title menu: three stages, Endless, the tutorial and the kept replays", "タイトル画面: 三つのステージ、エンドレス、遊び方、リプレイ",
            ["--scene", "Title", "--frames", "200"], Input: "30 key Escape"),
        new("tharvel-screenshot-tutorial.png", "The tutorial teaches every move step by step", "チュートリアルで操作を一つずつ覚えられる",
            ["--scene", "How_to_Play", "--autoplay", "--seed", "4", "--frames", "420"]),
    ];

    /// <summary>Takes every screenshot with the program in <paramref name="published"/>, a fresh data folder for each, into <paramref name="output"/>.</summary>
    public static void Take(Published published, string output, string work)
    {
        var program = Path.Combine(published.Folder, published.Target.Executable);
        foreach (var shot in All)
        {
            var folder = Path.Combine(work, "screenshot-" + Path.GetFileNameWithoutExtension(shot.FileName));
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var file = Path.Combine(output, shot.FileName);
            List<string> arguments = ["-a", "-s", $"-screen 0 {Width}x{Height}x24", program, .. shot.Arguments, "--lang", "en", "--data-dir", folder, "--screenshot", file];
            if (shot.Input is not null)
            {
                File.WriteAllText(Path.Combine(folder, "input.txt"), shot.Input + "\n");
                arguments.AddRange(["--input", Path.Combine(folder, "input.txt")]);
            }
            RunResult result;
            try
            {
                result = Run.Program("xvfb-run", arguments, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "null" });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new ReleaseException("the listing's screenshots need xvfb-run (Debian's xvfb and xauth packages)");
            }
            if (result.ExitCode != 0 || BinaryFormats.PngSize(File.Exists(file) ? File.ReadAllBytes(file) : []) != (Width, Height))
                throw new ReleaseException($"the screenshot {shot.FileName} was not taken: {result}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  screenshot {shot.FileName} ({new FileInfo(file).Length / 1024} KB)"));
        }
    }
}
