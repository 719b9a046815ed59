/*
 * Tests a video player from clip file to draw commands, using clip and scene files written to a
 * content fixture. The constructor writes the clip "intro", and `Open` writes and loads a scene
 * that plays it and returns the player after one step. Playback tests then step the world and
 * compare times, while drawing tests set `PlaybackTime` directly and inspect the commands. The
 * last tests write faulty clips and check the messages, both when a clip is fetched directly and
 * when a scene names it.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Video;

namespace Tharvel.Engine.Tests.Video;

/// <summary>
/// A 2 s clip over a 640 × 360 frame: the sprite "plain" filling it throughout, and the two cells of
/// "sheet" at 2 frames per second from 0.5 to 1.5 s, moving, growing and fading in. The player fills
/// a full-screen rectangle, so one clip unit is two canvas units.
/// </summary>
[Collection(AllocationsMeasured.Collection)]
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The first key of the second layer gives just an alpha, so its position starts at (0, 0) and
    /// its scale at 1, and the values run evenly towards the second key. The comma after the last
    /// layer is accepted by the clip reader.
    /// </summary>
    private const string Clip = """
        {
          "length": 2, "size": [640, 360],
          "layers": [
            { "sprite": "plain" },
            { "frames": "sheet", "rate": 2, "start": 0.5, "end": 1.5, "size": [64, 32],
              "keys": [ { "time": 0.5, "alpha": 0 },
                        { "time": 1.5, "position": [100, 50], "scale": 2, "alpha": 1 } ] },
          ],
        }
        """;

    /// <summary>
    /// xUnit creates the class anew for each test case, so a case gets its own fixture, and
    /// `Dispose` releases it afterwards.
    /// </summary>
    private readonly ContentFixture _content = new();

    public VideoPlayerTests() => WriteClip("intro", Clip);

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Overwrites a clip of the same name. It must run before the clip is first asked for, by a
    /// scene or by `GetVideoClip`.
    /// </summary>
    private void WriteClip(string name, string text)
    {
        Directory.CreateDirectory(_content.Content.ClipsFolder);
        File.WriteAllText(Path.Combine(_content.Content.ClipsFolder, name + ".jsonc"), text);
    }

    /// <summary>The player as a scene file sets it up, after its scene's first frame.</summary>
    private (World World, VideoPlayer Player) Open(bool looping, bool playOnStart)
    {
        // The doubled dollar sign leaves single braces as JSON and fills in the double ones. The
        // flags are spelled out because C# would format a bool as "True", which is not JSON.
        _content.Scene("Video", $$"""
            { "objects": [
                { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
                  "children": [
                    { "name": "Screen", "components": [
                        { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                        { "type": "VideoPlayer", "clip": "intro", "isLooping": {{(looping ? "true" : "false")}}, "playOnStart": {{(playOnStart ? "true" : "false")}} } ] } ] } ] }
            """);
        var errors = new List<string>();
        var world = _content.NewWorld(errors);
        world.Scenes.Load("Video");
        world.Step();
        // Stops here if loading went wrong, so that a bad scene is not mistaken for a playback
        // failure.
        Assert.Empty(errors);
        return (world, world.Find("Screen")!.GetRequiredComponent<VideoPlayer>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playback_advances_a_frame_time_per_frame_and_reaches_the_end_after_the_clip_length(bool looping)
    {
        var (world, player) = Open(looping, playOnStart: true);
        var raised = new List<double>();
        // Records the time as a listener sees it during the event, which differs between the two
        // modes.
        player.LoopPointReached += p => raised.Add(p.PlaybackTime);

        world.Step(30);
        // Time counts from 0 when `Open` returns: 30 steps of 1/60 s make 0.5. After 119 steps it
        // is one frame short of 2, and the 120th reaches the end.
        Assert.Equal(0.5, player.PlaybackTime, 1e-6);
        world.Step(119 - 30); // the first frame advanced it too
        Assert.Empty(raised);

        world.Step();
        if (looping)
        {
            Assert.True(player.IsPlaying);
            // A looping player has already wrapped to 0 when it raises the event, and another 120
            // steps bring the second one.
            Assert.Equal(0.0, Assert.Single(raised), 1e-6);
            world.Step(120);
            Assert.Equal(2, raised.Count);
        }
        else
        {
            Assert.False(player.IsPlaying);
            // Without looping the time stays at the clip's length, and the event is not raised
            // again however long the world runs on.
            Assert.Equal(2.0, Assert.Single(raised));
            world.Step(120);
            Assert.Single(raised);
            Assert.Equal(2.0, player.PlaybackTime);
            player.Play(); // an ended clip plays again from its start
            world.Step();
            Assert.Equal(1 / 60.0, player.PlaybackTime, 1e-6);
        }
    }

    [Fact]
    public void Seeking_holds_within_the_clip_and_pausing_holds_the_position()
    {
        var (world, player) = Open(looping: false, playOnStart: false);
        world.Step(10);
        Assert.Equal(0.0, player.PlaybackTime);

        // A position set before `Play` is kept: 15 steps of 1/60 s lead from 1.25 to 1.5.
        player.PlaybackTime = 1.25;
        player.Play();
        world.Step(15);
        Assert.Equal(1.5, player.PlaybackTime, 1e-6);
        player.Pause();
        world.Step(15);
        Assert.Equal(1.5, player.PlaybackTime, 1e-6);

        // Positions outside 0 to 2 are held at the nearer end instead of being refused.
        player.PlaybackTime = 5;
        Assert.Equal(2.0, player.PlaybackTime);
        player.PlaybackTime = -1;
        Assert.Equal(0.0, player.PlaybackTime);
    }

    [Fact]
    public void The_layers_are_drawn_as_posed_at_the_current_time_over_the_players_rectangle()
    {
        var (world, player) = Open(looping: false, playOnStart: false);
        var screen = new Screen();
        world.Step(); // the player's start has run: it is drawn from now on

        // Setting the time is enough to change what is drawn; no step is needed between it and the
        // draw.
        player.PlaybackTime = 0.25; // before the sheet's layer
        world.Draw(screen);
        var background = Assert.Single(screen.Commands);
        // The sprite fills the 640 by 360 frame, which doubles to the full canvas.
        Assert.Equal((new Vector2(0, 0), new Vector2(1280, 720)), (background.Position, background.Size));

        player.PlaybackTime = 1.0; // half-way: position (50, 25), scale 1.5, alpha 0.5; the sequence on its second cell
        world.Draw(screen);
        Assert.Equal(2, screen.Commands.Count);
        // Layers are drawn in file order, so the background comes first and the sheet's cell lies
        // over it.
        var moving = screen.Commands[1];
        // 64 by 32, times the scale of 1.5, times two canvas units per clip unit.
        Assert.Equal(new Vector2(192, 96), moving.Size);
        // Centre (640 + 100, 360 + 50) with y upwards is (740, 310) on the canvas.
        Assert.Equal(new Vector2(740 - 96, 310 - 48), moving.Position);
        Assert.Equal(0.5f, moving.Color.A, 1e-5f);
        // The layer has run for 0.5 s at 2 frames per second, so it is on cell 1 counting from 0,
        // the right half of the sheet.
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), moving.Uv);
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        var (_, player) = Open(looping: true, playOnStart: true);
        var list = new DrawList();
        var rect = player.Rect.CanvasRect;
        // At 1.0 both layers are visible, so the measured draws cover the plain sprite and the
        // frame sequence.
        player.PlaybackTime = 1.0;
        // One draw ahead of the count lets the list grow to the size it needs.
        player.Draw(list, rect);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Without this the commands would pile up and the list would have to grow during the
            // measurement.
            list.Clear();
            player.Draw(list, rect);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData("""{ "layers": [] }""", "content/clips/bad.jsonc: field 'length': missing")]
    [InlineData("""{ "length": 2, "layers": [ { "sprite": "plain" }, { "sprite": "plain", "start": 1, "end": 0.5 } ] }""", "content/clips/bad.jsonc: layer 2, field 'end': 0.5 is below 1")]
    [InlineData("""{ "length": 2, "layers": [ { "sprite": "ghost" } ] }""", "content/clips/bad.jsonc: layer 1, field 'sprite': There is no sprite 'ghost'")]
    [InlineData("""{ "length": 2, "layers": [ { "sprite": "plain", "keys": [ { "time": 0 }, { "time": 1, "alpha": 3 } ] } ] }""", "content/clips/bad.jsonc: layer 1, key 2, field 'alpha': 3 is above 1")]
    [InlineData("""{ "length": 2, "layers": [ { "sprite": "plain", "fade": 1 } ] }""", "content/clips/bad.jsonc: layer 1, field 'fade': unknown field")]
    [InlineData("""{ "length": 2, "layers": [ { "sprite": "plain", "frames": "sheet" } ] }""", "content/clips/bad.jsonc: layer 1: give either")]
    [InlineData("""{ "length": 2, "layers": [ """, "content/clips/bad.jsonc: not valid JSON")]
    public void A_malformed_clip_is_reported_with_its_file_layer_and_field(string text, string expected)
    {
        // Messages number layers and keys from 1, so the second layer in the file is reported as
        // "layer 2".
        WriteClip("bad", text);
        var error = Assert.Throws<ContentException>(() => _content.Content.GetVideoClip("bad"));
        // Compares the beginning only, which holds the file, the place and the cause.
        Assert.StartsWith(expected, error.Message);
    }

    [Fact]
    public void A_scene_naming_a_missing_or_broken_clip_fails_to_load_naming_the_field()
    {
        WriteClip("bad", """{ "length": 0, "layers": [] }""");
        _content.Scene("S", """
            { "objects": [ { "name": "Screen", "components": [ { "type": "RectTransform" }, { "type": "VideoPlayer", "clip": "bad" } ] },
                           { "name": "Other", "components": [ { "type": "RectTransform" }, { "type": "VideoPlayer", "clip": "missing" } ] } ] }
            """);
        // Both clips are reported from one attempt, so the first failure must not hide the second.
        var message = _content.Errors("S");
        Assert.Contains("content/clips/bad.jsonc: field 'length': 0 is not above 0", message);
        Assert.Contains("There is no clip 'missing' (content/clips/missing.jsonc)", message);
    }

    private sealed class Screen : IDrawTarget
    {
        public List<DrawCommand> Commands { get; } = [];

        public void Submit(DrawList frame)
        {
            Commands.Clear();
            Commands.AddRange(frame.Commands.ToArray());
        }
    }
}
