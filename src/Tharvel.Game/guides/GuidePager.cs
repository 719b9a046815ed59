using Tharvel.Engine.Input;

namespace Tharvel.Game.Guides;

/// <summary>
/// A guide of picture pages turned with the arrow keys (or a pad's d-pad), or the page buttons beside
/// its hint for the mouse: exactly one page is shown,
/// the one numbered <see cref="cnt"/>. The page number is kept while the guide is hidden and set to 1
/// only when the pager first starts.
/// </summary>
public abstract class GuidePager : Component, IStart, IUpdate
{
    // Every guide has at least these six pages; a longer one adds its own.
    public GameObject image1 = null!;
    public GameObject image2 = null!;
    public GameObject image3 = null!;
    public GameObject image4 = null!;
    public GameObject image5 = null!;
    public GameObject image6 = null!;
    public int cnt;

    private GameObject[] _pages = [];

    /// <summary>The page objects in order, page 1 first.</summary>
    protected virtual GameObject[] Pages() => [image1, image2, image3, image4, image5, image6];

    public void Start()
    {
        _pages = Pages();
        cnt = 1;
        ShowPage();
    }

    public void Update()
    {
        // Right is looked at first, so both keys in one frame end one page lower on the last page.
        if (World.Input.GetKeyDown(Key.Right, GamepadButton.DPadRight)) NextPage();
        if (World.Input.GetKeyDown(Key.Left, GamepadButton.DPadLeft)) PreviousPage();
        ShowPage();
    }

    /// <summary>Bound to the guide's next-page button.</summary>
    public void NextPage()
    {
        if (cnt < _pages.Length) cnt++;
        ShowPage();
    }

    /// <summary>Bound to the guide's previous-page button.</summary>
    public void PreviousPage()
    {
        if (cnt >= 2) cnt--;
        ShowPage();
    }

    private void ShowPage()
    {
        var shown = Math.Clamp(cnt, 1, _pages.Length) - 1;
        for (var i = 0; i < _pages.Length; i++) _pages[i].SetActive(i == shown);
    }
}

public sealed class Joy_Con_Mac : GuidePager;

public sealed class Joy_Con_Win : GuidePager
{
    public GameObject image7 = null!;
    public GameObject image8 = null!;
    public GameObject image9 = null!;

    protected override GameObject[] Pages() => [.. base.Pages(), image7, image8, image9];
}
