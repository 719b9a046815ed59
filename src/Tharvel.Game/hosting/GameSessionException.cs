using Tharvel.Engine.Localization;

namespace Tharvel.Game.Hosting;

/// <summary>
/// The session cannot start as asked. <see cref="ExitCode"/> is <see cref="BadInput"/> when the command
/// line or a file it names is at fault (an unknown scene, a script that can't be read), else 1 (an
/// unusable data folder, a missing first scene). A reason a player meets as such (another copy
/// running) comes in Japanese too.
/// </summary>
public sealed class GameSessionException(string message, Exception? inner = null, int exitCode = GameSessionException.Failed, string? japanese = null) : Exception(message, inner)
{
    public const int Failed = 1;
    public const int BadInput = 2;

    public int ExitCode { get; } = exitCode;

    /// <summary>The reason in <paramref name="language"/>, where it has been written in it; else in English.</summary>
    public string MessageIn(SystemLanguage language) => language == SystemLanguage.Japanese && japanese is not null ? japanese : Message;
}
