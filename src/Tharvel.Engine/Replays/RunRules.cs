namespace Tharvel.Engine.Replays;

/// <summary>A mode of play whose runs are recorded: the scene a run starts in, and the scenes it goes on through.</summary>
public sealed record RunMode(string Name, string FirstScene, IReadOnlyList<string> LaterScenes)
{
    public RunMode(string name, string firstScene) : this(name, firstScene, []) { }

    /// <summary>
    /// A scene of the game that makes the first scene at hand and then loads it, for a mode whose first
    /// scene comes from a content package: a replay of the mode starts there when the scene is not known yet.
    /// </summary>
    public string? Prelude { get; init; }

    /// <summary>The mode as the player's menus name it, in English and in Japanese; its <see cref="Name"/> when unset.</summary>
    public (string English, string Japanese)? Title { get; init; }

    public string TitleIn(Localization.SystemLanguage language) =>
        Title is not { } title ? Name : language == Localization.SystemLanguage.Japanese ? title.Japanese : title.English;

    /// <summary>A run of this mode goes on into <paramref name="scene"/>; its first scene again starts a new run.</summary>
    internal bool GoesOnInto(string scene) => LaterScenes.Contains(scene);
}

/// <summary>
/// What the game tells the engine about its runs: the modes, and how to clear the state that outlives
/// scenes (static registers) when a run starts, so that a run plays the same whatever came before it.
/// </summary>
public sealed record RunRules(IReadOnlyList<RunMode> Modes, Action ResetCarriedState)
{
    /// <summary>The title of the mode named <paramref name="mode"/> (the name itself for a mode unknown here).</summary>
    public string TitleOf(string mode, Localization.SystemLanguage language)
    {
        foreach (var m in Modes)
            if (m.Name == mode) return m.TitleIn(language);
        return mode;
    }

    /// <summary>The mode whose runs start in <paramref name="scene"/>, or null.</summary>
    public RunMode? StartingIn(string scene)
    {
        foreach (var mode in Modes)
            if (mode.FirstScene == scene) return mode;
        return null;
    }
}
