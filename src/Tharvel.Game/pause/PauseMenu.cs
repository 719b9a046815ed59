using Tharvel.Engine.Audio;
using Tharvel.Engine.Input;
using Tharvel.Engine.Settings;
using Tharvel.Game.Ads;

namespace Tharvel.Game.Pause;

/// <summary>
/// The pause menu over a playing scene. Its button (Escape, the gamepad's Start, or a click) pauses
/// the world and shows the panel: resume, the sound and music volumes, full screen, the game speed,
/// the controls, and the way back to the title. Its object runs while the world is paused; nothing else does.
/// Up and down (or the pad's cross) pick a row, left and right change a volume, Enter (or the pad's
/// south button) presses the row, the pad's east button resumes; the pointer drags a volume bar.
/// Left and right on the game speed, or a press, step it through the speeds offered.
/// </summary>
public sealed class PauseMenu : Component, IAwake, IUpdate, IDestroyHandler
{
    private const float VolumeStep = 0.1f;

    public GameObject panel = null!;
    public Button resumeButton = null!;
    public Slider soundSlider = null!;
    public Slider musicSlider = null!;
    public Button fullScreenButton = null!;
    public Text fullScreenText = null!;
    public Button gameSpeedButton = null!;
    public Text gameSpeedText = null!;
    public Button controlsButton = null!;
    public ControlsPage controlsPage = null!;
    public Button titleButton = null!;
    /// <summary>The bar behind the row that the keys and the pad act on.</summary>
    public RectTransform cursor = null!;

    public string fullScreenOn = "全画面：オン";
    public string fullScreenOff = "全画面：オフ";
    public string fullScreenOnEnglish = "Full screen: on";
    public string fullScreenOffEnglish = "Full screen: off";
    public string gameSpeedLabel = "ゲームスピード：{0} %";
    public string gameSpeedLabelEnglish = "Game speed: {0} %";

    private enum Row { Resume, Sound, Music, FullScreen, GameSpeed, Controls, Title }

    private const int RowCount = (int)Row.Title + 1;
    private readonly RectTransform[] _rows = new RectTransform[RowCount];
    private Row _focus;
    private bool _shownFullScreen;
    private bool _settingsChanged;

    public bool IsOpen { get; private set; }

    // At once rather than at start: the menu's button can be pressed in the scene's very first frame.
    public void Awake()
    {
        GameObject.RunsWhilePaused = true;
        _rows[(int)Row.Resume] = resumeButton.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.Sound] = soundSlider.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.Music] = musicSlider.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.FullScreen] = fullScreenButton.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.GameSpeed] = gameSpeedButton.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.Controls] = controlsButton.GetRequiredComponent<RectTransform>();
        _rows[(int)Row.Title] = titleButton.GetRequiredComponent<RectTransform>();
    }

    /// <summary>Opens the menu, or closes it when it is open.</summary>
    public void Toggle()
    {
        if (IsOpen) Resume();
        else Open();
    }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        World.Pause();
        soundSlider.Value = World.Audio.SoundVolume;
        musicSlider.Value = World.Audio.MusicVolume;
        ShowFullScreen();
        ShowGameSpeed();
        Focus(Row.Resume);
        panel.SetActive(true);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        IsOpen = false;
        panel.SetActive(false);
        World.Resume();
        SaveSettings();
    }

    public void ToggleFullScreen()
    {
        ScreenSettings.SetFullScreen(World, !ScreenSettings.IsFullScreen(World));
        _settingsChanged = true;
        ShowFullScreen();
    }

    /// <summary>The next slower game speed offered, from the slowest back to full speed.</summary>
    public void NextGameSpeed() => StepGameSpeed(1);

    private void StepGameSpeed(int by)
    {
        var speeds = PlayerSettings.GameSpeeds;
        var at = Math.Max(0, IndexOf(speeds, World.Time.SpeedPercent));
        PlayerSettings.SetGameSpeed(World, speeds[(at + by + speeds.Count) % speeds.Count]);
        _settingsChanged = true;
        ShowGameSpeed();
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    private void ShowGameSpeed() =>
        gameSpeedText.Content = string.Format(CultureInfo.InvariantCulture, EnglishText.IsNeeded(World) ? gameSpeedLabelEnglish : gameSpeedLabel, World.Time.SpeedPercent);

    /// <summary>Leaves the run for the title; the next run's first scene starts its score and damage afresh.</summary>
    public void BackToTitle()
    {
        SaveSettings();
        AdMobManager.instance?.DestroyBanner(); // as the end screens do before the title asks for its own
        World.Scenes.Load(SceneNames.Title); // loading a scene ends the pause
    }

    public void Update()
    {
        if (World.Input.Frame.FocusLost) Open(); // the player turned to another window: the game waits
        if (!IsOpen) return;
        Navigate();
        Drag(soundSlider, Row.Sound);
        Drag(musicSlider, Row.Music);
        if (ScreenSettings.IsFullScreen(World) != _shownFullScreen) ShowFullScreen(); // F11 while the menu is open
    }

    public void OnDestroy()
    {
        if (IsOpen) World.Resume();
    }

    private void Navigate()
    {
        if (World.Input.GetKeyDown(Key.Up, GamepadButton.DPadUp, panel)) Focus((Row)(((int)_focus + RowCount - 1) % RowCount));
        if (World.Input.GetKeyDown(Key.Down, GamepadButton.DPadDown, panel)) Focus((Row)(((int)_focus + 1) % RowCount));
        if (World.Input.GetKeyDown(Key.Left, GamepadButton.DPadLeft, panel)) Step(-VolumeStep, -1);
        if (World.Input.GetKeyDown(Key.Right, GamepadButton.DPadRight, panel)) Step(VolumeStep, 1);
        if (World.Input.GetKeyDown(Key.Enter, GamepadButton.South, panel)) FocusedButton()?.Click();
        else if (World.Input.Frame.WasPressed(GamepadButton.East) && World.UI.IsOnTop(panel)) Resume();
    }


    private void Focus(Row row)
    {
        _focus = row;
        cursor.AnchoredPosition = new Vector2(cursor.AnchoredPosition.X, _rows[(int)row].AnchoredPosition.Y);
    }

    private Button? FocusedButton() => _focus switch
    {
        Row.Resume => resumeButton,
        Row.FullScreen => fullScreenButton,
        Row.GameSpeed => gameSpeedButton,
        Row.Controls => controlsButton,
        Row.Title => titleButton,
        _ => null,
    };

    // Left and right: a volume by a tenth, the game speed to the next slower or faster one.
    private void Step(float delta, int speedStep)
    {
        if (_focus == Row.GameSpeed) StepGameSpeed(speedStep);
        if (SliderOf(_focus) is not { } slider) return;
        // Whole steps, so that a bar dragged to 0.47 goes to 0.5 or 0.4 and then on by tenths.
        SetVolume(_focus, MathF.Round((slider.Value + delta) / VolumeStep) * VolumeStep);
    }

    private Slider? SliderOf(Row row) => row switch
    {
        Row.Sound => soundSlider,
        Row.Music => musicSlider,
        _ => null,
    };

    private void Drag(Slider slider, Row row)
    {
        var frame = World.Input.Frame;
        if (!frame.PointerDown || frame.PointerPosition is not { } pointer || World.UI.GraphicAt(pointer)?.GameObject != slider.GameObject) return;
        var bar = _rows[(int)row].CanvasRect;
        Focus(row);
        SetVolume(row, (pointer.X - bar.X) / bar.Width);
    }

    private void SetVolume(Row row, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (row == Row.Sound) PlayerSettings.SetSoundVolume(World, volume);
        else PlayerSettings.SetMusicVolume(World, volume);
        SliderOf(row)!.Value = volume;
        _settingsChanged = true;
    }

    private void ShowFullScreen()
    {
        _shownFullScreen = ScreenSettings.IsFullScreen(World);
        fullScreenText.Content = EnglishText.IsNeeded(World)
            ? _shownFullScreen ? fullScreenOnEnglish : fullScreenOffEnglish
            : _shownFullScreen ? fullScreenOn : fullScreenOff;
    }

    /// <summary>Opens the controls page over the menu; it closes back onto the menu.</summary>
    public void OpenControls() => controlsPage.Open();

    private void SaveSettings()
    {
        if (!_settingsChanged && !controlsPage.Changed) return;
        _settingsChanged = false;
        controlsPage.Saved();
        World.Store?.Save();
    }
}
