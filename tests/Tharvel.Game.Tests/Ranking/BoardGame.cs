using Tharvel.Engine.Input;
using Tharvel.Game.Ads;
using Tharvel.Game.Ranking;
using Tharvel.Game.Tests.Ads;
using Tharvel.Services.Cloud;

namespace Tharvel.Game.Tests.Ranking;

/// <summary>
/// One device of the game headless, with the ranking board of the content laid over a scene "T"
/// that holds the ad manager and a ranking loader of the given order. The data folder is the
/// device's: a second game on the same folder is the same device opening the board again.
/// </summary>
internal sealed class BoardGame : IDisposable
{
    private const string Panel = "BoardCanvas/Panel";

    public BoardGame(string dataDir, Func<string, ICloudStore> store, ScoreOrder order = ScoreOrder.OrderByDescending, string language = "en")
    {
        var scenes = new CodeSceneSource()
            .Add("T", scene =>
            {
                AdGame.InstallAds(scene.World, "never");
                scene.CreateObject(nameof(AdMobManager)).AddComponent<AdMobManager>();
                scene.CreateObject(nameof(RankingLoader)).AddComponent<RankingLoader>().setting = new ScoreTypeSetting { Type = ScoreType.Number, Order = order };
            })
            .Add(SceneNames.Title, _ => { });
        Host = new HeadlessHost(new(TharvelGame.Definition) { Scene = "T", Language = language, DataDir = dataDir, ExtraScenes = scenes });
        World.Services.Add(store(dataDir));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public bool BoardOpen => World.Scenes.Get(SceneNames.Ranking) is not null;

    public string RecordText => Host.Get<Text>($"{Panel}/Record").Content;

    public string RunText => Host.Get<Text>($"{Panel}/RunScore").Content;

    public InputField Name => Host.Get<InputField>($"{Panel}/NameInput");

    public bool SendEnabled => Host.Get<Button>($"{Panel}/SendButton").Interactable;

    public string? StoredId => World.Store!.HasKey(StoreKeys.ObjectId) ? World.Store.GetString(StoreKeys.ObjectId) : null;

    /// <summary>The list's rows from the top: (position, name, score) of ranking rows, or the row's object name for the others.</summary>
    public List<(string No, string Name, string Score)> Rows()
    {
        var rows = new List<(string, string, string)>();
        foreach (var row in Host.Find($"{Panel}/List/Content").Transform.Children)
        {
            if (row.GameObject.IsDestroyed) continue;
            rows.Add(row.GameObject.GetComponent<RankingNode>() is { } node
                ? (node.NoText.Content, node.NameText.Content, node.ScoreText.Content)
                : (row.GameObject.Name, "", ""));
        }
        return rows;
    }

    /// <summary>Submits <paramref name="score"/> as the endless game-over screen does and steps until the board has settled.</summary>
    public void Open(double score)
    {
        RankingLoader.Instance(World)!.SendScoreAndShowRanking(score);
        Host.Step(2);
        Settle();
    }

    /// <summary>
    /// Keeps an Endless run of <paramref name="score"/>, played on <paramref name="ticket"/>, as the
    /// game keeps a run that ends; with <paramref name="inputs"/> wheel turns of random size, one a frame.
    /// </summary>
    public void KeepEndlessRun(int score, string ticket, int inputs = 0)
    {
        var random = new Random(inputs);
        var frames = Math.Max(60, inputs + 1);
        Host.Session.Replays!.Keep(playedOut: true, replay: new Engine.Replays.Replay
        {
        BuildId = "test",
        Mode = ModeNames.Endless,
        FirstScene = SceneNames.Endless,
        Seed = 1,
        Language = "en",
        Ticket = ticket,
        StartFrame = 0,
        StartClock = 0,
        Frames = frames,
        Ended = true,
        Score = score,
        RecordedAt = DateTimeOffset.UnixEpoch,
        Inputs = [.. Enumerable.Range(0, inputs).Select(i => new Engine.Replays.ReplayInput(i + 1, Engine.Replays.ReplayInputKind.Wheel, random.Next(-120_000, 120_000)))],
        Digests = new ushort[Engine.Replays.Replay.DigestCount(frames)],
        });
    }

    /// <summary>The one record <paramref name="query"/> finds in the device's store.</summary>
    public CloudObject Find(CloudQuery query)
    {
        var find = World.Services.Get<ICloudStore>().FindAsync(query);
        for (var i = 0; i < 600 && !find.IsDone; i++) Host.Step();
        Assert.Null(find.Error);
        return Assert.Single(find.Results);
    }

    public void Type(string name)
    {
        World.Input.TypeInto("NameInput", name);
        Host.Step();
    }

    public void Send()
    {
        Host.Press("SendButton");
        Settle();
    }

    /// <summary>Steps until the board shows a list and no step routine of it is waiting.</summary>
    public void Settle(int limit = 600)
    {
        for (var i = 0; i < limit; i++)
        {
            if (Rows() is [var first, ..] && first.No != "Reading" && RecordText is not ("取得中..." or "送信中..."))
            {
                Host.Step(2); // the routine that waited for the list goes on in the frames after
                return;
            }
            Host.Step();
        }
        throw new TimeoutException($"the board did not settle; rows: {string.Join(", ", Rows())}, record: {RecordText}");
    }

    public void Dispose() => Host.Dispose();
}
