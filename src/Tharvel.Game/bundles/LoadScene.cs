namespace Tharvel.Game.Bundles;

/// <summary>Opens a scene that a content package brings, once the package manager is ready and the package is loaded.</summary>
public sealed class LoadScene : Component, IStart
{
    public string sceneBundle = "";
    public string sceneName = "";

    public void Start() => StartRoutine(Open());

    private IEnumerator<Wait> Open()
    {
        while (AssetManager.instance is not { isReady: true }) yield return Wait.NextFrame;
        var manager = AssetManager.instance;
        manager.LoadBundle(sceneBundle);
        while (!manager.IsBundleLoaded(sceneBundle)) yield return Wait.NextFrame;
        World.Scenes.Load(sceneName);
    }
}
