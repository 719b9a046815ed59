using Tharvel.Engine.Core;
using Tharvel.Engine.Input;
using Tharvel.Engine.Maths;
using Tharvel.Engine.Rendering;
using Tharvel.Engine.UI;

namespace Tharvel.Services.Ads;

/// <summary>
/// The house ads' panels, in the game's colours, each marked as an ad and showing one of the
/// pitches of the <see cref="HouseAdCopy"/>. The drawn art is laid out at two canvas units per pixel, as the game's own: the
/// banner strip (<c>ad_banner</c>, words on its right half), the full-screen interstitial
/// (<c>ad_interstitial</c>, words in its lower third) and the video's film (the sheet
/// <c>ad_video</c>) in a card of half the screen. Without the art the same places are plain.
/// </summary>
internal static class HouseAdLook
{
    /// <summary>Whole seconds as the countdowns show them (0 to 9), made once.</summary>
    public static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public const string CloseMark = "×";

    // The game's palette.
    private static readonly Color Outline = Rgb(0x1c1428);
    private static readonly Color Night = Rgb(0x231a3e);
    private static readonly Color Violet = Rgb(0x43295f);
    private static readonly Color Gold = Rgb(0xf8d060);
    private static readonly Color Bone = Rgb(0xf2ead2);
    private static readonly Color Glow = Rgb(0xffcb7a);

    private const float BannerHeight = 90f;
    private const float StandardBannerWidth = 640f;
    private static readonly Vector2 FilmSize = new(640, 360);
    private static readonly Vector2 BadgeSize = new(72, 36);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);

    public static GameObject Banner(HouseAdService service, BannerSize size)
    {
        var full = size == BannerSize.FullWidth;
        var banner = Element(service.Root, HouseAds.BannerObject, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero,
            new Vector2(full ? DrawList.CanvasWidth : StandardBannerWidth, BannerHeight), pivot: new Vector2(0.5f, 1f));
        // The banner never catches the pointer: the menus' buttons under it stay usable.
        Backdrop(banner, service.Art("ad_banner"), Night).RaycastTarget = false;

        // The words go on the right half, the art's calm panel: the badge, then the line (a narrow banner names the mode only).
        Badge(service, banner, Centre, new Vector2(16, 0), new Vector2(0, 0.5f));
        const float before = 16 + 72 + 12, after = 16;
        var line = Element(banner, "Line", new Vector2(0.5f, 0), Vector2.One, new Vector2((before - after) / 2, 0), new Vector2(-(before + after), 0));
        var pitch = service.NextPitch();
        Label(line, pitch is null ? "" : In(service, full ? pitch.Line : pitch.Title), full ? 24 : 20, Bone).Align = TextAlign.Left;
        return banner;
    }

    public static GameObject Interstitial(HouseAdService service, HouseInterstitial ad)
    {
        var panel = Element(service.Root, HouseAds.InterstitialObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Backdrop(panel, service.Art("ad_interstitial"), Night); // full screen, it keeps the pointer from the game
        Badge(service, panel, TopLeft, new Vector2(24, -24), TopLeft);

        var pitch = service.NextPitch();
        Label(Element(panel, "Title", Bottom, Bottom, new Vector2(0, 150), new Vector2(900, 72), Bottom), pitch is null ? "" : In(service, pitch.Title), 64, Gold);
        Label(Element(panel, "Line", Bottom, Bottom, new Vector2(0, 96), new Vector2(900, 44), Bottom), pitch is null ? "" : In(service, pitch.Tagline), 32, Bone);
        Label(Element(panel, "Hint", Bottom, Bottom, new Vector2(0, 44), new Vector2(600, 32), Bottom), In(service, service.Copy.Hint), 24, Glow);

        var close = ScreenButton(service, panel, HouseAds.CloseButtonObject, BottomRight, new Vector2(-32, 32), new Vector2(112, 64), Digits[(int)HouseAds.CloseCountdownSeconds], 32);
        close.Button.Interactable = false;
        close.Button.Keys = [Key.Escape, Key.Enter];
        close.Button.Pads = [GamepadButton.East, GamepadButton.South];
        var opensAt = service.World.Time.NowPrecise + HouseAds.CloseCountdownSeconds;
        var driver = Add(panel, new HouseInterstitialPanel(ad, close.Button, close.Label, opensAt));
        close.Button.OnClick = [new OperationBinding(driver, nameof(HouseInterstitialPanel.Close))];
        return panel;
    }

    public static GameObject Video(HouseAdService service, HouseVideo video)
    {
        var panel = Element(service.Root, HouseAds.VideoObject, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Add(panel, new Image { Color = Outline.WithAlpha(0.92f) }); // a shade that keeps the pointer from the game
        var cells = service.ArtCells("ad_video");
        var film = Element(panel, "Film", Centre, Centre, new Vector2(0, 40), FilmSize);
        var picture = Backdrop(film, cells is { Count: > 0 } ? cells[0] : null, Violet);

        // Around the film: the badge and the seconds left above it, the mode lines and the skip button below.
        Badge(service, film, TopLeft, new Vector2(0, 12), Vector2.Zero);
        var time = Label(Element(film, "Time", Vector2.One, Vector2.One, new Vector2(0, 12), new Vector2(64, 36), BottomRight), Digits[(int)HouseAds.VideoSeconds], 32, Glow);
        time.Align = TextAlign.Right;
        var line = Label(Element(film, "Line", Bottom, Bottom, new Vector2(0, -20), new Vector2(900, 44), new Vector2(0.5f, 1f)), "", 32, Bone);

        var bar = Element(film, "Progress", Vector2.Zero, BottomRight, Vector2.Zero, new Vector2(0, 8), Bottom);
        Add(bar, new Image { Color = Outline, RaycastTarget = false });
        var fill = Element(bar, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        Add(fill, new Image { Color = Gold, RaycastTarget = false });

        var skip = ScreenButton(service, film, HouseAds.SkipButtonObject, BottomRight, new Vector2(0, -136), new Vector2(176, 56), In(service, service.Copy.Skip), 24);
        skip.Button.Keys = [Key.Escape];
        skip.Button.Pads = [GamepadButton.East];
        var driver = Add(panel, new HouseVideoPanel(video, service.World.Time.NowPrecise, picture, cells, line, PitchLines(service), time, fill.GetRequiredComponent<RectTransform>()));
        skip.Button.OnClick = [new OperationBinding(driver, nameof(HouseVideoPanel.Skip))];
        return panel;
    }

    private static string In(HouseAdService service, HouseAdText text) => text.In(service.World.Language);

    /// <summary>Every pitch's line in the language of the moment, made before the video plays so that its frames allocate nothing.</summary>
    private static string[] PitchLines(HouseAdService service) => [.. service.Copy.Pitches.Select(p => In(service, p.Line))];

    /// <summary>The drawn art stretched over the element, or a plain panel with a gold rim.</summary>
    private static Image Backdrop(GameObject element, Sprite? art, Color plain)
    {
        var image = Add(element, new Image { Sprite = art, Color = art is null ? plain : Color.White });
        if (art is null)
        {
            var rim = Element(element, "Rim", Vector2.Zero, BottomRight, Vector2.Zero, new Vector2(0, 4), Bottom);
            Add(rim, new Image { Color = Gold, RaycastTarget = false });
        }
        return image;
    }

    /// <summary>The mark that says this is an ad.</summary>
    private static void Badge(HouseAdService service, GameObject parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var badge = Element(parent, "Badge", anchor, anchor, position, BadgeSize, pivot);
        Add(badge, new Image { Color = Gold, RaycastTarget = false });
        Label(Element(badge, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), In(service, service.Copy.Badge), 24, Outline);
    }

    private static (Button Button, Text Label) ScreenButton(HouseAdService service, GameObject parent, string name, Vector2 corner, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var element = Element(parent, name, corner, corner, position, size, corner);
        var sprite = service.Art("button");
        Add(element, new Image { Sprite = sprite, ImageType = ImageType.Sliced, Color = sprite is null ? Outline : Color.White });
        var button = Add(element, new Button());
        var label = Label(Element(element, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), text, fontSize, Bone);
        // Beside it, on its left: the key or the pad button that presses it.
        Add(Element(element, "Prompt", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-44, 0), new Vector2(64, 40)), new InputPrompt());
        return (button, label);
    }

    private static GameObject Element(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var obj = parent.Scene.CreateObject(name, parent.Transform);
        Add(obj, new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, AnchoredPosition = position, SizeDelta = sizeDelta, Pivot = pivot ?? Centre });
        return obj;
    }

    private static Text Label(GameObject element, string text, float fontSize, Color color) =>
        Add(element, new Text { Content = text, FontSize = fontSize, Color = color });

    private static T Add<T>(GameObject obj, T component) where T : Component => (T)obj.AddComponent(component);

    private static Color Rgb(uint rgb) => new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f);
}

/// <summary>The interstitial on the screen: its close button wakes after the countdown.</summary>
internal sealed class HouseInterstitialPanel(HouseInterstitial ad, Button close, Text label, double opensAt) : Component, IUpdate
{
    private int _shownSeconds = -1;

    public void Update()
    {
        if (close.Interactable) return;
        if (Time.HasReached(opensAt))
        {
            close.Interactable = true;
            label.Content = HouseAdLook.CloseMark;
            return;
        }
        var seconds = (int)Math.Ceiling(opensAt - Time.NowPrecise - 1e-6);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        label.Content = HouseAdLook.Digits[seconds];
    }

    /// <summary>Bound to the close button.</summary>
    public void Close() => ad.CloseByPlayer();
}

/// <summary>The rewarded video on the screen: it plays for its length unless skipped, its lines naming the game's modes in turn.</summary>
internal sealed class HouseVideoPanel(HouseVideo video, double startedAt, Image picture, IReadOnlyList<Sprite>? cells, Text line, string[] pitchLines, Text time, RectTransform fill)
    : Component, IUpdate
{
    private const float CellsPerSecond = 8f;
    private const float SecondsPerPitch = 1.25f;

    private int _cell = -1, _pitch = -1, _seconds = -1;

    public void Update()
    {
        if (Time.HasReached(startedAt + HouseAds.VideoSeconds))
        {
            video.End(ShowResult.Finished);
            return;
        }
        var elapsed = Time.NowPrecise - startedAt;
        fill.AnchorMax = new Vector2((float)(elapsed / HouseAds.VideoSeconds), 1f);
        var seconds = (int)Math.Ceiling(HouseAds.VideoSeconds - elapsed - 1e-6);
        if (seconds != _seconds) time.Content = HouseAdLook.Digits[_seconds = seconds];
        if (pitchLines.Length > 0)
        {
            var pitch = (int)(elapsed / SecondsPerPitch) % pitchLines.Length;
            if (pitch != _pitch) line.Content = pitchLines[_pitch = pitch];
        }
        if (cells is not { Count: > 0 }) return;
        var cell = (int)(elapsed * CellsPerSecond) % cells.Count;
        if (cell != _cell) picture.Sprite = cells[_cell = cell];
    }

    /// <summary>Bound to the skip button.</summary>
    public void Skip() => video.End(ShowResult.Skipped);
}
