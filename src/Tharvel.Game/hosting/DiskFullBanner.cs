using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Maths;

namespace Tharvel.Game.Hosting;

/// <summary>
/// The player's notice of a full disk: the first time in a session that a write of the game's data
/// fails for want of space (the log names the file), a plain banner in the game's language lies
/// over the bottom of the picture for a few seconds. The game plays on; what could not be written
/// is not kept, and the files of before stay whole. It is drawn over the frame and counts the
/// session's frames, so the run itself (and its replay) never sees it.
/// </summary>
public sealed class DiskFullBanner
{
    public const string EnglishText = "Not enough disk space: this run is not kept";
    public const string JapaneseText = "ディスクの空きが足りません：このプレイは保存されません";

    private const int ShownFrames = 6 * 60;
    private const float Width = 900f, Height = 64f, BottomMargin = 36f, TextSize = 32f;

    private static readonly Color Background = new(0.35f, 0.06f, 0.05f, 0.92f);
    private static readonly Color Edge = new(1f, 0.55f, 0.45f, 1f);

    private readonly Log _log;
    private readonly Overlay _overlay;
    private int _framesLeft = -1; // not shown yet

    public DiskFullBanner(Log log, Func<SystemLanguage> language)
    {
        _log = log;
        _overlay = new Overlay(this, language);
    }

    /// <summary>Whether the banner is on the screen now.</summary>
    public bool Showing => _framesLeft > 0;

    /// <summary>The banner's text in <paramref name="language"/>.</summary>
    public static string TextIn(SystemLanguage language) => language == SystemLanguage.Japanese ? JapaneseText : EnglishText;

    /// <summary>Counts one frame: the banner appears at the first full disk of the session and goes after a few seconds, for good.</summary>
    public void Step()
    {
        if (_framesLeft > 0) _framesLeft--;
        else if (_framesLeft < 0 && _log.DiskFullFile is not null) _framesLeft = ShownFrames;
    }

    /// <summary>The target that <paramref name="target"/> is to be drawn through: the same, or one that adds the banner to the frame.</summary>
    public IDrawTarget Over(IDrawTarget target)
    {
        if (!Showing) return target;
        _overlay.Inner = target;
        return _overlay;
    }

    private sealed class Overlay(DiskFullBanner banner, Func<SystemLanguage> language) : IDrawTarget
    {
        public IDrawTarget Inner { get; set; } = null!;

        public void Submit(DrawList frame)
        {
            var left = (DrawList.CanvasWidth - Width) / 2;
            var top = DrawList.CanvasHeight - BottomMargin - Height;
            Quad(frame, new Vector2(left - 3, top - 3), new Vector2(Width + 6, Height + 6), banner.Faded(Edge));
            Quad(frame, new Vector2(left, top), new Vector2(Width, Height), banner.Faded(Background));
            ref var text = ref frame.Add(DrawKind.Text);
            text.Text = TextIn(language());
            text.FontSize = TextSize;
            text.Color = banner.Faded(Color.White);
            text.Position = new Vector2(left, top);
            text.Size = new Vector2(Width, Height);
            text.Align = TextAlign.Center;
            text.VerticalAlign = TextVerticalAlign.Middle;
            Inner.Submit(frame);
        }

        private static void Quad(DrawList frame, Vector2 position, Vector2 size, Color color)
        {
            ref var c = ref frame.Add(DrawKind.Quad);
            c.Position = position;
            c.Size = size;
            c.Uv = new Vector4(0, 0, 1, 1);
            c.Color = color;
        }
    }

    // The last half second fades it out.
    private Color Faded(Color color)
    {
        var alpha = MathF.Min(1f, _framesLeft / 30f);
        return color.WithAlpha(color.A * alpha);
    }
}
