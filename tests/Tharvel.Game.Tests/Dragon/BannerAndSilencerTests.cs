/*
 * Tests the two warning banners frame by frame, and the components that remove the music when the
 * dragon encounter begins. The banner tests run in a scene made by BannerHost, which hands back a
 * host already past its first frame with the banner put back at its starting x. The silencer test
 * uses a full Encounter instead, because the director has to raise sound_off itself.
 */
using Tharvel.Engine.Audio;
using Tharvel.Game.Dragon;
using Tharvel.Game.Modes;

namespace Tharvel.Game.Tests.Dragon;

public sealed class BannerAndSilencerTests
{
    private static readonly Sprite Japanese = new("warning2_ja", new Texture("ja", "ja.png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);
    private static readonly Sprite English = new("warning2_en", new Texture("en", "en.png", 16, 16), 0, 0, 16, 16, new Vector2(0.5f), 16, Vector4.Zero);

    /// <summary>
    /// WARNING1 moves right and WARNING2 moves left. A banner stops after the step that reaches or
    /// passes -1 and is not pulled back to it: from -2.5 one step gives 0.5, where it stays. One
    /// that starts beyond -1 on its far side, such as WARNING1 at 3, does not move.
    /// </summary>
    [Theory]
    [InlineData(typeof(WARNING1), -2.5f, new[] { 0.5f, 0.5f })]
    [InlineData(typeof(WARNING1), -10f, new[] { -7f, -4f, -1f, -1f })]
    [InlineData(typeof(WARNING1), 3f, new[] { 3f })]
    [InlineData(typeof(WARNING2), 8f, new[] { 5f, 2f, -1f, -1f })]
    [InlineData(typeof(WARNING2), 0.5f, new[] { -2.5f, -2.5f })]
    [InlineData(typeof(WARNING2), -5f, new[] { -5f })]
    public void A_banner_slides_three_units_a_frame_until_it_reaches_or_passes_minus_one(Type banner, float startX, float[] xs)
    {
        using var host = BannerHost(banner, startX, "en", out var obj);
        foreach (var x in xs)
        {
            host.Step();
            // Exact comparison works because these positions are multiples of 0.5, which a float
            // holds without rounding.
            Assert.Equal(x, obj.Transform.Position.X);
        }
    }

    [Fact]
    public void A_hidden_banner_stays_where_it_stood_and_resumes_from_there()
    {
        using var host = BannerHost(typeof(WARNING2), 8f, "en", out var obj);
        host.Step();
        obj.SetActive(false);
        host.Step(5);
        // One step took it from 8 to 5, and the five hidden frames add nothing.
        Assert.Equal(5f, obj.Transform.Position.X);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(2f, obj.Transform.Position.X);
    }

    [Theory]
    [InlineData("ja", "warning2_ja")]
    [InlineData("en", "warning2_en")]
    public void The_second_banner_is_in_Japanese_only_on_a_Japanese_system(string language, string sprite)
    {
        using var host = BannerHost(typeof(WARNING2), -1f, language, out var obj);
        // No step is needed, since the banner has started by the time BannerHost returns.
        Assert.Equal(sprite, obj.GetRequiredComponent<SpriteRenderer>().Sprite!.Name);
    }

    [Theory]
    [InlineData(Kit.Endless, typeof(Sound))]
    [InlineData(Kit.Endless, typeof(Sound1))]
    [InlineData(Kit.EndlessNext, typeof(Sound_Endless_Next))]
    public void A_silencer_removes_its_music_once_the_director_cuts_the_music(Kit kit, Type silencer)
    {
        using var play = new Encounter(kit);
        var music = play.World.Scenes.Active!.CreateObject("BGM");
        var source = music.AddComponent<AudioSource>();
        (source.Clip, source.Loop) = (new AudioClip("bgm", "bgm.wav", 2f), true);
        music.AddComponent(silencer);
        play.Seconds(5f);
        // The music must survive until the cut, or the later check would pass for a silencer that
        // removes it at once.
        Assert.NotNull(music.GetComponent<AudioSource>());

        play.SpendAllWaves();
        while (!play.Director.sound_off) play.Step();
        play.Step(); // the silencer may have run before the director in that frame
        Assert.True(source.IsDestroyed);
        Assert.Null(music.GetComponent<AudioSource>());
        // Runs on with the source gone, so that a silencer still reaching for it would show up in
        // the errors.
        play.Seconds(1f);
        Assert.Empty(play.Host.Errors);
    }

    private static HeadlessHost BannerHost(Type banner, float x, string language, out GameObject obj)
    {
        // Assigned by the scene builder, which runs while the host is being constructed, so it is
        // set before the lines below use it.
        GameObject made = null!;
        var host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "Banners", Language = language, ExtraScenes = new CodeSceneSource().Add("Banners", s =>
        {
            s.CreateObject("Main Camera").AddComponent<Camera>();
            made = s.CreateObject("warning");
            made.Transform.Position = new Vector3(x, 0f, 0f);
            made.AddComponent<SpriteRenderer>();
            var component = made.AddComponent(banner);
            if (component is WARNING2 second) (second.Warning2_Japanese, second.Warning2_English) = (Japanese, English);
        }) });
        // The host has run the building frame and the first frame: undo that frame's slide so each case starts at its x.
        made.Transform.Position = new Vector3(x, 0f, 0f);
        obj = made;
        return host;
    }
}
