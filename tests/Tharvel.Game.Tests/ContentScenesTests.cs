using Tharvel.Engine.Content;
using Tharvel.Engine.Content.SceneFiles;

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
        KitScenes.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: scene);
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
        KitScenes.ResetStatics();
        using var host = new HeadlessHost(TharvelGame.Definition, scene: "Sandbox"); // a quiet scene to load from, so the first frame of the one under test is seen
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
