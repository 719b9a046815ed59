using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework;
using Tharvel.Engine.Content;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Settings;
using Tharvel.Game.Hosting;

namespace Tharvel.Desktop;

/// <summary>
/// The game's window: one fixed 1/60 s update (further apart at a slower game speed) is one step of the
/// session, each draw draws its frame.
/// F11 or Alt+Enter (or the pause menu) switch between the window and borderless full screen; the
/// window's size and full screen are kept in the store and restored at the next start.
/// </summary>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game, Tharvel.Engine.Core.IScreenMode
{
    private const int StartWidth = 1280;
    private const int StartHeight = 720;
    private const int SmallestWidth = 320;
    private const int SmallestHeight = 180;

    private readonly GraphicsDeviceManager _graphics;
    private readonly SessionPlan _plan;
    private readonly QuitSignal _quit;
    private GameFonts? _fonts;
    private DesktopInput? _input;
    private DesktopAudio? _audio;
    private CanvasRenderer? _renderer;
    private Point _windowedSize = new(StartWidth, StartHeight);
    private bool _firstFrameDrawn;
    private bool _shown;
    private bool? _fullScreenAtFirstFrame;
    private string? _screenshotFile;
    private readonly FrameTimings? _timings;
    private readonly FlashProbe? _flashes;
    private ErrorScreen? _errorScreen;
    private long _errorFrames;
    private Tharvel.Engine.Core.Scene? _drawnScene;
    private int _pacedPercent = Tharvel.Engine.Core.GameTime.FullSpeedPercent;

    /// <param name="plan">The session to play, to which the window gives its devices.</param>
    /// <param name="screenshotFile">Where the last frame is saved as a picture before the window closes, or null.</param>
    public DesktopWindow(SessionPlan plan, string? screenshotFile, QuitSignal quit)
    {
        _plan = plan;
        _quit = quit;
        _screenshotFile = screenshotFile;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = StartWidth,
            PreferredBackBufferHeight = StartHeight,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false, // full screen is a borderless window over the desktop
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.Title = "Tharvel";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        _timings = FrameTimings.Attach(this, _graphics);
        _flashes = FlashProbe.Attach(this, _graphics);
    }

    /// <summary>The running game, once the window has its graphics device.</summary>
    public GameSession? Session { get; private set; }

    /// <summary>A screenshot was asked for and could not be written (the log says why).</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Why the session could not start (already told on the terminal, and in the window unless the command line was at fault), or null.</summary>
    public GameSessionException? StartFailure { get; private set; }

    protected override void LoadContent()
    {
        _renderer = new CanvasRenderer(GraphicsDevice, new ContentLibrary(ContentLibrary.FindRoot()).FontFile);
        _fonts = _renderer.Fonts;
        _input = new DesktopInput(Window);
        _audio = DesktopAudio.TryCreate(out var deviceSearch);
        GameSession session;
        try
        {
            session = GameSession.Start(_plan with { Devices = new SessionDevices(_input, _audio, _fonts, Window: true, Screen: this) });
        }
        catch (Exception e)
        {
            // Any failure before the first frame is told in the window too; an unforeseen one with its stack on the terminal.
            var refused = e as GameSessionException ?? new GameSessionException($"{e.GetType().Name}: {e.Message}", e);
            StartFailure = refused;
            var language = Program.LanguageOf(_plan.Language);
            Console.Error.WriteLine(e is GameSessionException ? $"tharvel: {refused.MessageIn(language)}" : $"Unhandled error: {e}");
            // A mistyped command line is answered on the terminal alone, like any other.
            if (refused.ExitCode == GameSessionException.BadInput) Exit();
            else _errorScreen = new ErrorScreen(language == SystemLanguage.Japanese ? "Tharvel を起動できませんでした" : "Tharvel could not start", refused.MessageIn(language), language, _fonts);
            return;
        }
        Session = session;
        _quit.SaveWhenForced(session.Store.Save);
        RestoreWindowSize(session);
        foreach (var problem in _fonts.Problems) session.Log.Error(problem);
        foreach (var line in deviceSearch) session.Log.Info("Audio device search: " + line);
        if (_audio is not null) _audio.Log = session.Log;
        _renderer.Log = session.Log;
    }

    protected override void Update(GameTime gameTime)
    {
        _timings?.Updating();
        if (ShowsError())
        {
            UpdateErrorScreen();
            return;
        }
        if (Session is not { } session) return; // refused at start: the window is closing
        if (_firstFrameDrawn && !_shown) Shown();
        if (_quit.Requested || session.Finished && _screenshotFile is null)
        {
            Exit();
            return;
        }
        if (session.Finished) return; // the next draw takes the screenshot
        _input!.Layout = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        session.Step();
        PaceFrames(session.World.Time.SpeedPercent);
        _audio?.Feed();
    }

    // The game speed: the same steps of 1/60 s of game time, shown further apart in real time.
    private void PaceFrames(int speedPercent)
    {
        if (speedPercent == _pacedPercent) return;
        _pacedPercent = speedPercent;
        TargetElapsedTime = TimeSpan.FromSeconds(100.0 / (60.0 * speedPercent));
    }

    // Switching to another window pauses the game: the pause menu opens on the next frame.
    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _input?.NoteFocusLost();
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(_errorScreen))]
    private bool ShowsError()
    {
        if (Session is { Failure: { } failure } session && _errorScreen is null)
        {
            var language = session.World.Language;
            _errorScreen = new ErrorScreen(language == SystemLanguage.Japanese ? "Tharvel が止まりました" : "Tharvel has stopped", failure, language, _fonts!);
        }
        return _errorScreen is not null;
    }

    // The screen stays until the player closes it (or the frame limit of a scripted run is reached).
    private void UpdateErrorScreen()
    {
        _errorFrames++;
        var keys = Keyboard.GetState();
        if (_quit.Requested || keys.IsKeyDown(Keys.Escape) || _errorFrames >= _plan.Frames && _screenshotFile is null) Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (ShowsError())
        {
            if (_errorFrames >= _plan.Frames && _screenshotFile is { } shot)
            {
                SaveScreenshot(shot, _errorScreen.Draw, Session?.Log);
                _screenshotFile = null;
                Exit();
                return;
            }
            _errorScreen.Draw(_renderer!);
            return;
        }
        if (Session is not { } session) return;
        if (session.Finished && _screenshotFile is { } file)
        {
            SaveScreenshot(file, session.Draw, session.Log);
            _screenshotFile = null;
            Exit();
            return;
        }
        session.Draw(_renderer!);
        _firstFrameDrawn = true;
        _flashes?.Sample(GraphicsDevice, session);
        _timings?.Drawn(_renderer!.DrawCalls);
        ReturnLoadingMemory(session);
    }

    // What a scene's load left behind (its files read, its images decoded onto the atlas) is handed
    // back to the system once the scene's first frame is drawn: the collection's 2 to 4 ms are lost
    // in the load, and play itself allocates next to nothing.
    private void ReturnLoadingMemory(GameSession session)
    {
        var scene = session.World.Scenes.Active;
        if (scene == _drawnScene) return;
        _drawnScene = scene;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _timings?.Presented();
    }

    protected override void UnloadContent()
    {
        _renderer?.Dispose(); // and its fonts
        _audio?.Dispose();
        _flashes?.Dispose();
    }

    // The last frame is drawn into a picture, which is both shown and saved: the file is what the window shows.
    private void SaveScreenshot(string file, Action<CanvasRenderer> draw, Engine.Diagnostics.Log? log)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var picture = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None);
        _renderer!.Target = picture;
        draw(_renderer);
        _renderer.Target = null;
        _renderer.Present(picture);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null) Directory.CreateDirectory(folder);
            using (var stream = File.Create(file)) picture.SaveAsPng(stream, picture.Width, picture.Height);
            log?.Info($"Screenshot saved to '{file}' ({picture.Width}×{picture.Height}).");
            if (ColourVision.Asked) SaveAsSeenWithoutACone(picture, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (log is not null) log.Error($"The screenshot could not be saved to '{file}': {e.Message}");
            else Console.Error.WriteLine($"tharvel: the screenshot could not be saved to '{file}': {e.Message}");
            ScreenshotFailed = true;
        }
    }

    // Beside the screenshot, the same picture seen with each kind of colour blindness.
    private static void SaveAsSeenWithoutACone(RenderTarget2D picture, string file)
    {
        var pixels = new Color[picture.Width * picture.Height];
        foreach (var (name, matrix) in ColourVision.Deficiencies)
        {
            picture.GetData(pixels);
            ColourVision.Simulate(pixels, matrix);
            using var seen = new Texture2D(picture.GraphicsDevice, picture.Width, picture.Height);
            seen.SetData(pixels);
            using var stream = File.Create(Path.ChangeExtension(file, null) + "-" + name + ".png");
            seen.SaveAsPng(stream, seen.Width, seen.Height);
        }
    }

    public bool FullScreen
    {
        get => _fullScreenAtFirstFrame ?? _graphics.IsFullScreen;
        set
        {
            // A switch made before the window is first shown does not hold everywhere (without a window
            // manager it is undone as the window appears): the stored choice waits for the first frame drawn.
            if (!_shown) _fullScreenAtFirstFrame = value;
            else if (value != _graphics.IsFullScreen) ToggleFullScreen();
        }
    }

    // The first frame has been drawn and presented: the window is on the screen.
    private void Shown()
    {
        _shown = true;
        if (_fullScreenAtFirstFrame is not { } fullScreen) return;
        _fullScreenAtFirstFrame = null;
        FullScreen = fullScreen;
    }

    // The last windowed size, if it fits this screen; the session has already switched to full screen if the player left it so.
    private void RestoreWindowSize(GameSession session)
    {
        var (width, height) = ScreenSettings.StoredWindowSize(session.Store);
        var screen = GraphicsDevice.Adapter.CurrentDisplayMode;
        if (width < SmallestWidth || height < SmallestHeight || width > screen.Width || height > screen.Height)
        {
            if (width != 0 || height != 0)
                session.Log.Warning($"The stored window size {width}×{height} ('{ScreenSettings.WindowWidthKey}', '{ScreenSettings.WindowHeightKey}') is outside {SmallestWidth}×{SmallestHeight} to this screen's {screen.Width}×{screen.Height}; the window opens at {StartWidth}×{StartHeight}.");
            return;
        }
        _windowedSize = new Point(width, height);
        if (FullScreen) return;
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    private void ToggleFullScreen()
    {
        if (_graphics.IsFullScreen)
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        else
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        _graphics.ApplyChanges();
    }

    // Follow the window's new size so the picture is letterboxed, not stretched.
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0) return; // minimised
        if (!_graphics.IsFullScreen && Session is { } session) ScreenSettings.KeepWindowSize(session.Store, size.Width, size.Height);
        if (size.Width == _graphics.PreferredBackBufferWidth && size.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = size.Width;
        _graphics.PreferredBackBufferHeight = size.Height;
        _graphics.ApplyChanges();
    }
}
