/*
 * Checks the bonus stage from its packed files up to a whole game played through it. The first
 * test compares the packages on disk with their manifest, the second opens each variant directly
 * with LoadScene, and the third goes from the first scene through the title with the built-in
 * player. The last gives the title a manifest beyond the allowed limits and expects the game to go
 * on without the bonus stage. The game tests step the host frame by frame, mostly through
 * StepUntil, whose frame limit turns a stage that never arrives into a failure instead of an
 * endless loop.
 */
using System.Security.Cryptography;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Input;
using Tharvel.Game.Autoplay;
using Tharvel.Game.Bundles;
using Tharvel.Services.Packages;

namespace Tharvel.Game.Tests.Bundles;

/// <summary>The bonus stage as it ships: only in its package, in two variants, opened from the title and played to its end.</summary>
public sealed class BonusStageTests
{
    private const string Stage = "BonusStage";

    /// <summary>
    /// A button that is missing counts as not clickable, so this can be polled while a scene is
    /// still loading.
    /// </summary>
    private static bool Clickable(World world, string name) => world.UI.Buttons.Any(b => b.GameObject.Name == name && b.IsClickable);

    private static void StepUntil(HeadlessHost host, Func<bool> done, int maxFrames)
    {
        // The condition is checked before each frame, so nothing is stepped if it already holds;
        // with maxFrames 30 at most 30 frames run, and the state after the last one still counts.
        for (var i = 0; i < maxFrames && !done(); i++) host.Step();
        Assert.True(done(), $"not reached within {maxFrames} frames; scenes: {string.Join(", ", host.EventsOf("scene").Select(e => e.GetProperty("name").GetString()))}; errors: {string.Join('\n', host.Errors)}");
    }

    [Fact]
    public void The_bonus_stage_is_only_in_its_package_whose_committed_bytes_match_the_manifest()
    {
        var root = ContentLibrary.FindRoot();
        // Looks only at the loose scene files. If the stage were among them as well, the game
        // could open it without its package.
        Assert.False(new SceneFileSource(new ContentLibrary(root), TharvelGame.Definition.ComponentAssemblies).Contains(Stage));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(root, "sprites"), "bonus_*"));
        Assert.False(File.Exists(Path.Combine(root, "sounds", "music_bonus.wav")));

        var folder = Path.Combine(root, "packages", "Android");
        // The manifest is itself an asset inside the package named after the platform, so that
        // archive has to be read before the manifest can be parsed.
        var manifest = PackageManifest.Parse(PackageArchive.Read(File.ReadAllBytes(Path.Combine(folder, "Android")), "Android")[PackageManifest.AssetName]);
        // Changing a package file without updating the manifest breaks this: the hash is the
        // lower-case hex SHA-256 of the whole file.
        foreach (var package in manifest.Packages)
            Assert.Equal(package.Hash, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, package.Name)))));
        Assert.Equal(["bonus.hd", "bonus.sd"], manifest.PackagesWithVariant);
        // The folder must hold exactly the listed packages and the manifest's own file, which does
        // not list itself; a leftover package would fail here.
        Assert.Equal(manifest.Packages.Select(p => p.Name).Append("Android").Order(), Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("hd", 640)]
    [InlineData("sd", 320)]
    public void Each_variant_of_the_bonus_stage_starts_and_plays_without_errors(string variant, int skyWidth)
    {
        var scenes = new CodeSceneSource().Add("T", scene =>
        {
            // The wanted variant is the only preference given, so the request below is not turned
            // into the other one.
            scene.CreateObject("AssetManager").AddComponent<AssetManager>().bundleVariants = [variant];
            var loader = scene.CreateObject("Loader").AddComponent<LoadScene>();
            (loader.sceneBundle, loader.sceneName) = ("bonus." + variant, Stage);
        });
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", ExtraScenes = scenes });
        StepUntil(host, () => host.World.Scenes.Active?.Name == Stage, 30);
        host.Step(300);

        Assert.Empty(host.Errors);
        var sky = host.Find("Field/Sky").GetRequiredComponent<SpriteRenderer>().Sprite!;
        Assert.Equal(skyWidth, sky.Width);
        // 640 pixels over 40 units make 16 a unit and 320 make 8, so the variants differ in
        // sharpness but not in the size of the field.
        Assert.Equal(new System.Numerics.Vector2(40f, 22.5f), sky.WorldSize); // the same field in either variant
        Assert.NotNull(host.World.Find(ObjectNames.Hero));
    }

    [Fact]
    public void The_title_offers_the_bonus_stage_once_ready_which_plays_to_its_end_and_returns_to_the_title()
    {
        // From the first scene, as the program starts: the splash asks for the interstitial that later leads back to the title.
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Seed = 11 });
        host.Step();
        host.Press("EnglishButton");
        StepUntil(host, () => host.World.Scenes.Active?.Name == SceneNames.Title, 400);
        host.Press("SkipButton");
        StepUntil(host, () => Clickable(host.World, "BonusButton"), 120);

        host.Press("BonusButton");
        StepUntil(host, () => host.World.Scenes.Active?.Name == Stage, 30);
        // Seeded from the world, which was given seed 11, so the run repeats; the script is added
        // only once the stage is active.
        host.World.Input.Scripts.Add(new AutoPlayer(host.World.Random.Seed));
        StepUntil(host, () => host.World.Scenes.Active?.Name == SceneNames.Title, 25000);
        host.Step(); // the title starts

        var scenes = host.EventsOf("scene").Select(e => e.GetProperty("name").GetString()).ToList();
        // Counted from the end, the last four scenes are the title, the stage, its result and the
        // title again; the range takes the first two of them, whatever was loaded before.
        Assert.Equal([SceneNames.Title, Stage], scenes[^4..^2]);
        // Either result will do, as the test is about the way back to the title and not about
        // winning.
        Assert.Contains(scenes[^2], new[] { SceneNames.GameClear, SceneNames.GameOver });
        Assert.Equal(SceneNames.Title, scenes[^1]);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("chain 200000", "more than the 1048576 a manifest may have")]
    [InlineData("chain 900", "nest more than 64 deep")]
    [InlineData("siblings 5000", "more than 1000 packages")]
    [InlineData("circle", "go round in a circle")]
    public void A_hostile_manifest_is_refused_once_and_the_title_plays_on_without_the_bonus_button(string kind, string reason)
    {
        var served = Directory.CreateTempSubdirectory("tharvel-hostile-");
        try
        {
            Directory.CreateDirectory(Path.Combine(served.FullName, "Android"));
            var manifest = new SortedDictionary<string, byte[]> { [PackageManifest.AssetName] = PackageSet.HostileManifest(kind) };
            // Laid out as the manager expects it, a platform folder with the manifest's package of
            // the same name inside.
            File.WriteAllBytes(Path.Combine(served.FullName, "Android", "Android"), PackageArchive.Write(manifest));
            var data = Directory.CreateDirectory(Path.Combine(served.FullName, "data")).FullName;
            // The base location is a file address of the temporary folder, so this test needs no
            // server.
            File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "packages": { "baseUrl": "{{new Uri(served.FullName + "/").AbsoluteUri}}" } }""");
            File.WriteAllText(Path.Combine(data, "save.json"), """{ "Init": 1, "language": "en" }""");
            using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = SceneNames.Title, DataDir = data });
            host.Press("SkipButton");
            host.Step(120);

            // Exactly one error after 120 frames: the refusal is reported once and the manifest is
            // not tried again and again.
            Assert.Contains(reason, Assert.Single(host.Errors));
            Assert.False(Clickable(host.World, "BonusButton"));
            Assert.True(Clickable(host.World, "Stage1Button"));
            Assert.Equal(SceneNames.Title, host.World.Scenes.Active?.Name);
            // The refusal appears among the host's errors but does not raise the world's own
            // count.
            Assert.Equal(0, host.World.ErrorCount);
        }
        finally { served.Delete(recursive: true); }
    }
}
