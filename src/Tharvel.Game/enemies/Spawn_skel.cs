using Tharvel.Game.Dragon;
using Tharvel.Game.Player;

namespace Tharvel.Game.Enemies;

/// <summary>
/// Copies its template <see cref="obj"/> now and then: an attempt every <see cref="interval"/>
/// seconds (the first 0.1 s after the start) makes a copy when its draw comes up.
/// </summary>
public abstract class SkeletonSpawner : Component, IStart
{
    private const float FirstAttemptDelay = 0.1f;
    private const int WinningDraw = 4;

    public GameObject obj = null!;
    private int var;
    public float interval;

    // Draws of [3, 5) win one attempt in two, draws of [0, 10) one in ten.
    private readonly int _drawLow;
    private readonly int _drawHigh;

    private protected SkeletonSpawner(bool oneInTen) => (_drawLow, _drawHigh) = oneInTen ? (0, 10) : (3, 5);

    public void Start()
    {
        Prepare();
        InvokeRepeating(nameof(SpawnObj), FirstAttemptDelay, interval);
    }

    /// <summary>One attempt.</summary>
    public void SpawnObj()
    {
        if (!MayAttempt) return;
        var = World.Random.Range(_drawLow, _drawHigh);
        if (var != WinningDraw) return;
        BeforeCopy();
        Instantiate(obj);
    }

    private protected virtual void Prepare() { }

    private protected virtual bool MayAttempt => true;

    private protected virtual void BeforeCopy() { }
}

/// <summary>
/// A spawner with a wave: it waits for its scene's start signal, makes its wave's number of copies,
/// then raises its flags. The gold spawners draw their wave size (0 to 2) when they start and win one
/// attempt in ten.
/// </summary>
public abstract class WaveSpawner : SkeletonSpawner, IUpdate
{
    private const int GoldWaveSizeBound = 3;

    private int cnt;
    private protected int var2;
    private bool GameStart_f;
    private readonly bool _gold;
    private bool _spent;

    private protected WaveSpawner(bool gold) : base(oneInTen: gold) => _gold = gold;

    /// <summary><c>skeleton_count</c>, or the drawn <see cref="var2"/> of the gold spawners.</summary>
    private protected abstract int WaveSize { get; }

    /// <summary>Raises the class's public flags that say the wave is spent.</summary>
    private protected abstract void RaiseFlags();

    /// <summary>Finds the scene's start signal.</summary>
    private protected abstract void FindSignal();

    private protected abstract bool ReadSignal();

    /// <summary>What the kit does in every frame step that finds the wave spent.</summary>
    private protected virtual void OnSpent() { }

    /// <summary>Whether attempts stop once the wave is spent, or only the spawner's removal ends them.</summary>
    private protected virtual bool StopsWhenSpent => false;

    public void Update() => FrameStep();

    private protected override void Prepare()
    {
        FindSignal();
        cnt = 0;
        if (_gold) var2 = World.Random.Range(0, GoldWaveSizeBound);
    }

    private protected override bool MayAttempt => GameStart_f && !(StopsWhenSpent && _spent);

    // The check runs before the count is raised, so this attempt makes its copy whatever it finds.
    private protected override void BeforeCopy()
    {
        FrameStep();
        cnt++;
    }

    private void FrameStep()
    {
        GameStart_f = ReadSignal();
        if (cnt < WaveSize) return;
        _spent = true;
        RaiseFlags();
        OnSpent();
    }

    private protected void Raise(ref bool flag, string name)
    {
        if (flag) return;
        flag = true;
        GameEvents.Flag(this, name);
    }

    private protected void Raise(ref bool spentFlag, string spentName, ref bool warningFlag, string warningName)
    {
        Raise(ref spentFlag, spentName);
        Raise(ref warningFlag, warningName);
    }
}

/// <summary>
/// A Stage-mode spawner: opened by the start banner, it removes its own object once its wave is
/// spent; the director keeps reading the flag of the removed spawner.
/// </summary>
public abstract class StageSpawner(bool gold) : WaveSpawner(gold)
{
    /// <summary>The start banner; set by the scene for the first spawner, taken from "GameStart" by the others.</summary>
    public GameStartText script = null!;
    private GameObject GameStart = null!;

    private protected virtual bool BannerSetInScene => false;

    private protected override void FindSignal()
    {
        GameStart = FindRequired(ObjectNames.GameStart);
        if (!BannerSetInScene) script = GameStart.GetRequiredComponent<GameStartText>();
        else if (script is null) throw new MissingComponentException($"{GetType().Name} on '{GameObject.Path}' has no start banner set in its scene.");
    }

    private protected override bool ReadSignal() => script.GS_f;

    private protected override void OnSpent() => Destroy(GameObject);
}

/// <summary>An Endless-mode spawner, opened by <typeparamref name="TSignal"/>: once spent it stays, and its attempts do nothing.</summary>
public abstract class EndlessSpawner<TSignal>(bool gold) : WaveSpawner(gold) where TSignal : Component, IStartSignal
{
    private GameObject _signalObject = null!;
    private TSignal script = null!;

    private protected override void FindSignal()
    {
        _signalObject = FindRequired(TSignal.ObjectName);
        script = _signalObject.GetRequiredComponent<TSignal>();
    }

    private protected override bool ReadSignal() => script.IsUp;

    private protected override bool StopsWhenSpent => true;
}

/// <summary>A Stage-mode wave of <see cref="skeleton_count"/> skeletons.</summary>
public abstract class StageCountedWave() : StageSpawner(gold: false)
{
    public int skeleton_count;
    private protected override int WaveSize => skeleton_count;
}

/// <summary>An Endless-mode wave of <see cref="skeleton_count"/> skeletons.</summary>
public abstract class EndlessCountedWave<TSignal>() : EndlessSpawner<TSignal>(gold: false) where TSignal : Component, IStartSignal
{
    public int skeleton_count;
    private protected override int WaveSize => skeleton_count;
}

// --- The endless kits' spawners by the object they sit on, over the kit's start signal

public abstract class FirstEndlessWave<TSignal> : EndlessCountedWave<TSignal> where TSignal : Component, IStartSignal
{
    public bool warning_f1, Endless_f1;
    private protected override void RaiseFlags() => Raise(ref Endless_f1, nameof(Endless_f1), ref warning_f1, nameof(warning_f1));
}

public abstract class SecondEndlessWave<TSignal> : EndlessCountedWave<TSignal> where TSignal : Component, IStartSignal
{
    public bool warning_f2, Endless_f2;
    private protected override void RaiseFlags() => Raise(ref Endless_f2, nameof(Endless_f2), ref warning_f2, nameof(warning_f2));
}

public abstract class ThirdEndlessWave<TSignal> : EndlessCountedWave<TSignal> where TSignal : Component, IStartSignal
{
    public bool warning_f3, Endless_f3;
    private protected override void RaiseFlags() => Raise(ref Endless_f3, nameof(Endless_f3), ref warning_f3, nameof(warning_f3));
}

public abstract class GoldEndlessWave<TSignal>() : EndlessSpawner<TSignal>(gold: true) where TSignal : Component, IStartSignal
{
    public bool warning_gold, Endless_f_gold;
    private protected override int WaveSize => var2;
    private protected override void RaiseFlags() => Raise(ref Endless_f_gold, nameof(Endless_f_gold), ref warning_gold, nameof(warning_gold));
}

// --- Stage mode

/// <summary>The first stage spawner: its banner is set in the scene.</summary>
public sealed class Spawn_skel : StageCountedWave
{
    public bool warning_f1;
    private protected override bool BannerSetInScene => true;
    private protected override void RaiseFlags() => Raise(ref warning_f1, nameof(warning_f1));
}

public sealed class Spawn_skel1 : StageCountedWave
{
    public bool warning_f2;
    private protected override void RaiseFlags() => Raise(ref warning_f2, nameof(warning_f2));
}

public sealed class Spawn_skel2 : StageCountedWave
{
    public bool warning_f3;
    private protected override void RaiseFlags() => Raise(ref warning_f3, nameof(warning_f3));
}

public sealed class Spawn_skel_gold() : StageSpawner(gold: true)
{
    public bool warning_gold;
    private protected override int WaveSize => var2;
    private protected override void RaiseFlags() => Raise(ref warning_gold, nameof(warning_gold));
}

// --- The first endless scene, opened by the start banner

public sealed class Spawn_skel4_1 : FirstEndlessWave<GameStartText>;

public sealed class Spawn_skel3_2 : SecondEndlessWave<GameStartText>;

public sealed class Spawn_skel5_3 : ThirdEndlessWave<GameStartText>;

public sealed class Spawn_skel_gold1 : GoldEndlessWave<GameStartText>;

// --- The later endless rounds, opened by the round curtain

public sealed class Spawn_skel4_1_Endless_Next : FirstEndlessWave<Stage_Fade_Endless_Next>;

public sealed class Spawn_skel3_2_Endless_Next : SecondEndlessWave<Stage_Fade_Endless_Next>;

public sealed class Spawn_skel5_3_Endless_Next : ThirdEndlessWave<Stage_Fade_Endless_Next>;

public sealed class Spawn_skel_gold1_Endless_Next : GoldEndlessWave<Stage_Fade_Endless_Next>;

/// <summary>The tutorial's spawner: no signal, no wave, no flag; it spawns for as long as its scene runs.</summary>
public sealed class Spawn_skel_HtP() : SkeletonSpawner(oneInTen: false);
