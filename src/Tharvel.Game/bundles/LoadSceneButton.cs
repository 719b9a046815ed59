namespace Tharvel.Game.Bundles;

/// <summary>
/// A menu entry for a scene from a content package: its button appears once the package manager is
/// ready, and pressing it wakes the <see cref="LoadScene"/> loader, which does the rest.
/// </summary>
public sealed class LoadSceneButton : Component, IUpdate
{
    /// <summary>The entry's button, hidden until the manager is ready.</summary>
    public GameObject? button;

    /// <summary>The object holding the <see cref="LoadScene"/> loader, asleep until the button is pressed.</summary>
    public GameObject? loader;

    public void Update()
    {
        if (AssetManager.instance is not { isReady: true }) return;
        button!.SetActive(true);
        Enabled = false;
    }

    public void Open() => loader!.SetActive(true);
}
