/*
 * Feeds write failures to a log and steps the banner as a host would, once a frame, to check when
 * it shows and what it draws. The banner learns of failures only through the log they share, and
 * draws by wrapping a target, so Frames can capture its text.
 */
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Localization;

namespace Tharvel.Game.Tests.Hosting;

/// <summary>The player is told of a full disk once a session, in the game's language, over the picture and outside the run.</summary>
public sealed class DiskFullBannerTests
{
    private sealed class Frames : IDrawTarget
    {
        public List<string> Texts { get; } = [];

        public void Submit(DrawList frame)
        {
            // Keeps the latest frame's texts only, so a banner drawn earlier can't satisfy a later
            // check.
            Texts.Clear();
            foreach (var c in frame.Commands)
                if (c.Kind == DrawKind.Text) Texts.Add(c.Text!);
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English, DiskFullBanner.EnglishText)]
    [InlineData(SystemLanguage.Japanese, DiskFullBanner.JapaneseText)]
    public void The_first_full_disk_of_a_session_shows_the_banner_for_six_seconds_and_never_again(SystemLanguage language, string text)
    {
        var log = new Log { EchoToConsole = false };
        var banner = new DiskFullBanner(log, () => language);
        var full = new IOException("No space left on device", 28);
        var frames = new Frames();
        var target = new Frames();

        log.WriteFailed("/data/tharvel.log", new IOException("Permission denied", 13), "could not write");
        banner.Step();
        Assert.False(banner.Showing); // another failure is no full disk

        log.WriteFailed("/data/save.json", full, "could not write save file /data/save.json");
        // A second full disk before the step must neither add a second text nor replace the file
        // the log remembers.
        log.WriteFailed("/data/replays/x.replay", full, "could not keep the replay");
        banner.Step();
        banner.Over(target).Submit(new DrawList());
        Assert.Equal([text], target.Texts);
        Assert.Equal("/data/save.json", log.DiskFullFile);

        // 360 steps are six seconds at 60 a second, counted after the step that brought the banner
        // up.
        for (var frame = 0; frame < 6 * 60; frame++) banner.Step();
        Assert.False(banner.Showing);
        log.WriteFailed("/data/save.json", full, "could not write save file /data/save.json");
        banner.Step();
        Assert.False(banner.Showing);
        // With nothing to show, the target comes back unwrapped.
        Assert.Same(frames, banner.Over(frames));
    }
}
