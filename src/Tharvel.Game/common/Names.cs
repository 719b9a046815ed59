namespace Tharvel.Game.Common;

/// <summary>Tags on colliders, as the contact handlers test them.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Skeleton = "Skeleton";
    public const string Fire = "fire";
    public const string SuperShot = "Super_Shot";
    public const string Dragon = "Doragon";
}

/// <summary>Scene objects that components look up by name when they start.</summary>
public static class ObjectNames
{
    public const string Hero = "c_wait";
    public const string Warning = "Warning";
    public const string GameStart = "GameStart";
    public const string StageFade = "stage_fade";
    public const string Breath = "EXPL1";
    public const string Canvas = "Canvas";
    public const string Heart1 = "heart1";
    public const string Heart2 = "heart2";
    public const string Heart3 = "heart3";
    public const string FirstSpawner = "skeletonPoint";
    public const string SecondSpawner = "skeletonNPoint";
    public const string ThirdSpawner = "skeletonSPoint";
    public const string GoldSpawner = "skeletonSPoint_gold";
    public const string DragonPreview = "dragon_preview";
    public const string HitCheck = "Hit_Check";
}

/// <summary>The scenes of the game, by the names the transitions use.</summary>
public static class SceneNames
{
    /// <summary>The first scene of the program: the first-run check, the advertising manager and the splash.</summary>
    public const string Boot = "Boot";
    public const string UserCheck = "UserCheck";
    public const string Title = "Title";
    public const string Stage01 = "Stage01";
    public const string Stage02 = "Stage02";
    public const string Stage03 = "Stage03";
    public const string Endless = "endless";
    public const string EndlessNext = "endless_next";
    public const string EndlessNext2 = "endless_next2";
    public const string EndlessNext3 = "endless_next3";
    public const string HowToPlay = "How_to_Play";
    public const string GameOver = "GameOver";
    public const string GameOverEndless = "GameOver_Endless";
    public const string GameClear = "GameClear";
    public const string Ranking = "Ranking";

    /// <summary>The list of kept replays, laid over the title.</summary>
    public const string Replays = "Replays";

    /// <summary>The bonus stage, from its content package.</summary>
    public const string BonusStage = "BonusStage";

    /// <summary>Where a replay of the bonus stage starts: it fetches the stage's content package, then opens the stage.</summary>
    public const string BonusPrelude = "BonusReplay";
}

/// <summary>The modes of the recorded runs that the game names.</summary>
public static class ModeNames
{
    /// <summary>The mode whose runs the ranking board ranks.</summary>
    public const string Endless = "Endless";
}

/// <summary>Keys of the persistent key-value store.</summary>
public static class StoreKeys
{
    public const string HighScore = "highScore";
    public const string Init = "Init";
    public const string ObjectId = "objectId";

    /// <summary>A better run that could not be sent yet (its score as the board stores it, and its name), sent when the board next opens.</summary>
    public const string UnsentScore = "unsentScore";
    public const string UnsentName = "unsentName";

    /// <summary>The replay of that run (base64 of its file), kept with it whichever runs follow.</summary>
    public const string UnsentReplay = "unsentReplay";

    /// <summary>The player's sound and music volumes, whole percents from 0 to 100 (default 100).</summary>
    public const string SoundVolume = "soundVolume";
    public const string MusicVolume = "musicVolume";
    public const string GameSpeed = "gameSpeed";

    /// <summary>The start of the keys that hold the player's own controls: "controls.jump.keys" …</summary>
    public const string ControlsPrefix = "controls.";
}
