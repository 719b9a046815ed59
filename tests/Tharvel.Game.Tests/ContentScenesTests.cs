using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Content;
using Tharvel.Engine.Maths;
using Tharvel.Services.Ads;

namespace Tharvel.Game.Tests;

/// <summary>Every scene of the content folder starts on its own and plays its first seconds (before any skeleton reaches the hero) without an error.</summary>
public sealed class ContentScenesTests
{
    public static TheoryData<string> Scenes()
    {
        var source = new SceneFileSource(new ContentLibrary(ContentLibrary.FindRoot()), TharvelGame.Definition.ComponentAssemblies);
        // The board is laid over the endless game-over screen, whose row opens it.
        return [.. source.SceneNames.Where(name => name != SceneNames.Ranking)];
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_starts_and_plays_without_errors(string scene)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene });
        host.Step(300);
        Assert.Empty(host.Errors);
        Assert.Contains(host.EventsOf("scene"), e => e.GetProperty("name").GetString() == scene);
    }
}

/// <summary>The first frames drawn of every scene show it as its starts set it up: nothing of the dragon encounter before the warning, no label its start hides.</summary>
public sealed class FirstFrameTests
{
    // Pictures of the dragon encounter: the boss, the preview and its speed strips, fireballs and breath.
    private static readonly string[] EncounterTextures = ["dragon", "dragon_preview", "speed_strip", "fireball", "breath", "breath_flash"];

    private sealed class Screen : IDrawTarget
    {
        public List<string> Textures { get; } = [];
        public List<string> Texts { get; } = [];

        public void Submit(DrawList frame)
        {
            Textures.Clear();
            Texts.Clear();
            foreach (var c in frame.Commands)
            {
                if (c.Texture is { } texture) Textures.Add(texture.Name);
                if (c.Text is { } text) Texts.Add(text);
            }
        }
    }

    [Theory]
    [MemberData(nameof(ContentScenesTests.Scenes), MemberType = typeof(ContentScenesTests))]
    public void The_first_two_frames_show_nothing_of_the_dragon_encounter_and_no_combo_or_bonus_label(string scene)
    {
        using var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Sandbox" }); // a quiet scene to load from, so the first frame of the one under test is seen
        var screen = new Screen();
        host.World.Scenes.Load(scene);
        for (var frame = 1; frame <= 2; frame++)
        {
            host.Step(); // the first: the scene is built at its end; the second: it has started
            host.World.Draw(screen);
            Assert.DoesNotContain(screen.Textures, EncounterTextures.Contains);
            Assert.DoesNotContain(screen.Texts, t => t.StartsWith("BONUS", StringComparison.Ordinal) || t == "COMBO");
        }
    }
}

/// <summary>The screens as a player sees them a few seconds in, with the banner advertisement up: elements that must not touch stay apart, and the parts a mode leaves out are not drawn.</summary>
public sealed class ScreenLayoutTests
{
    private static HeadlessHost Settled(string scene)
    {
        var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = scene });
        if (scene == SceneNames.Title) host.Press("SkipButton"); // the menu, over the film's calm part
        host.Step(120); // the banner has loaded
        return host;
    }

    /// <summary>
    /// Where an element is drawn, in canvas units from the bottom left, shown or not (the combo's count is
    /// hidden until the first strike). A world sprite is measured where the camera shows it (32 canvas
    /// units a world unit); a warning banner is first brought in and left to slide to its rest.
    /// </summary>
    private static Rect RectOf(HeadlessHost host, string path)
    {
        var found = host.World.Find(path) ?? host.Find(path); // the banner advertisement by its name, the rest by their paths
        if (found.GetComponent<RectTransform>() is { } rect) return rect.CanvasRect;
        if (path.Contains("WarningBanner", StringComparison.Ordinal))
        {
            found.SetActive(true);
            host.Step(30);
        }
        var world = found.GetRequiredComponent<SpriteRenderer>().Bounds!.Value;
        const float unit = 32f;
        return new Rect(640 + world.X * unit, 360 + world.Y * unit, world.Width * unit, world.Height * unit);
    }

    [Theory]
    [InlineData(SceneNames.HowToPlay, "Canvas/Lessons", HouseAds.BannerObject)]
    [InlineData(SceneNames.HowToPlay, "Canvas/Lessons", "Canvas/GaugeBack")]
    [InlineData(SceneNames.HowToPlay, "Canvas/Lessons", "Canvas/GaugeIcon")]
    [InlineData(SceneNames.HowToPlay, "Canvas/Lessons", "Canvas/Lessons/NextButton")]
    [InlineData(SceneNames.HowToPlay, "Canvas/Lessons/NextButton", "PauseMenu/PauseButton")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner1", "Canvas/ScorePanel")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner1", "Canvas/GaugeBack")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner1", "Canvas/GaugeIcon")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner1", "PauseMenu/PauseButton")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner2", "Canvas/ComboNumber")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner2", "Canvas/ComboLabel")]
    [InlineData(SceneNames.Stage01, "Encounter/WarningBanner2", "Encounter/WarningBanner1")]
    [InlineData(SceneNames.Boot, "Canvas/Title", HouseAds.BannerObject)] // a first run: the boot scene leads to the first-run screen
    [InlineData(SceneNames.UserCheck, "Canvas/Title", "Canvas/Greeting")]
    [InlineData(SceneNames.UserCheck, "Canvas/Greeting", "Canvas/JapaneseButton")]
    [InlineData(SceneNames.Title, "Canvas/Menu/TitleLogo", HouseAds.BannerObject)]
    [InlineData(SceneNames.Title, "Canvas/Menu/TitleLogo", "Canvas/Menu/Stage1Button")]
    [InlineData(SceneNames.Title, "Canvas/Menu/TitleLogo", "Canvas/Menu/EndlessButton")]
    public void Two_elements_of_a_screen_neither_overlap_nor_touch(string scene, string first, string second)
    {
        using var host = Settled(scene);
        var a = RectOf(host, first);
        var b = RectOf(host, second);
        Assert.False(a.Overlaps(b), $"{first} {a} meets {second} {b}");
        // The element's children count as its own (the logo's outline, the lesson panel's text), except the one checked against it.
        foreach (var child in host.Find(first).Transform.Children.Select(t => t.GameObject).Where(c => c.ActiveInHierarchy && c.Path != second && c.GetComponent<RectTransform>() is not null))
            Assert.False(child.GetRequiredComponent<RectTransform>().CanvasRect.Overlaps(b), $"{child.Path} meets {second}");
    }

    [Theory]
    [InlineData(SceneNames.HowToPlay, "Canvas/ScoreBacking")]
    [InlineData(SceneNames.HowToPlay, "Canvas/ScorePanel")]
    [InlineData(SceneNames.HowToPlay, "Canvas/ComboNumber")]
    public void A_part_of_the_HUD_that_the_mode_leaves_out_is_not_shown(string scene, string path)
    {
        using var host = Settled(scene);
        Assert.False(host.Find(path).ActiveInHierarchy);
    }
}
