using Tharvel.Engine.Replays;

namespace Tharvel.Game.Replays;

/// <summary>
/// On an end screen: says, once, that the run just played outgrew what a replay holds, so its replay
/// keeps only its beginning and it can't be ranked (it still counts on this device). Hidden otherwise.
/// </summary>
public sealed class TooLongToRankNotice : Component, IStart
{
    public void Start() => GameObject.SetActive(World.Services.Find<IReplayLibrary>()?.TakeTooLongToRank() == true);
}
