namespace Tharvel.Game.Guides;

/// <summary>
/// The two buttons of the controller help panel: each shows or hides the panel together with its
/// close button; only the opening button hides them when the scene starts.
/// </summary>
public abstract class PanelButton(bool hidesAtStart, bool shows) : Component, IStart
{
    public GameObject Joy_Con_Setting = null!;
    public GameObject CloseButton = null!;

    public void Start()
    {
        if (hidesAtStart) ShowPanel(false);
    }

    public void OnClick() => ShowPanel(shows);

    private void ShowPanel(bool shown)
    {
        Joy_Con_Setting.SetActive(shown);
        CloseButton.SetActive(shown);
    }
}

public sealed class Joy_Con_Guide() : PanelButton(hidesAtStart: true, shows: true);

public sealed class Joy_Con_Guide_Close() : PanelButton(hidesAtStart: false, shows: false);

/// <summary>The choice between the two guides: no guide is shown until one is chosen, and choosing one hides the other.</summary>
public abstract class GuideChoiceButton(bool choosesMac) : Component, IStart
{
    public GameObject Mac_Message = null!;
    public GameObject Win_Message = null!;

    public void Start() => Show(mac: false, windows: false);

    public void OnClick() => Show(mac: choosesMac, windows: !choosesMac);

    private void Show(bool mac, bool windows)
    {
        Mac_Message.SetActive(mac);
        Win_Message.SetActive(windows);
    }
}

public sealed class Mac_Button() : GuideChoiceButton(choosesMac: true);

public sealed class Win_Button() : GuideChoiceButton(choosesMac: false);
