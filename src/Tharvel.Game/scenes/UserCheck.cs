using Tharvel.Engine.Localization;
using Tharvel.Game.Hosting;

namespace Tharvel.Game.Scenes;

/// <summary>
/// The first-run screen: the player chooses Japanese or English (the choice then counts as the
/// system language in every later start), and leaving the screen marks the first run done ("Init"),
/// so that the boot scene sends later starts straight on to the splash and the title.
/// </summary>
public sealed class UserCheck : Component
{
    /// <summary>The scene the player goes on to: the boot scene, which now finds "Init".</summary>
    public string nextScene = SceneNames.Boot;

    public void ChooseJapanese() => Choose(SystemLanguage.Japanese, "ja");

    public void ChooseEnglish() => Choose(SystemLanguage.English, "en");

    private void Choose(SystemLanguage language, string code)
    {
        World.Language = language;
        if (World.Store is { } store)
        {
            store.SetString(GameSession.LanguageKey, code);
            store.SetInt(StoreKeys.Init, 1);
            store.Save();
        }
        World.Scenes.Load(nextScene);
    }
}

/// <summary>Ends the game; bound to the title menu's quit button.</summary>
public sealed class QuitGame : Component
{
    public void Quit() => World.RequestQuit();
}
