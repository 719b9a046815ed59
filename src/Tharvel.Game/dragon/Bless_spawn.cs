using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Game.Dragon;

/// <summary>
/// Starts the dragon's breath: a cycle shows the warning <see cref="flash"/> for 2 s, then the
/// breath <see cref="Bless"/> until 4 s. The first cycle runs when the spawner starts, whatever the
/// phase; during the dragon phase an attempt every <see cref="interval"/> seconds starts another one
/// time in five.
/// </summary>
[SceneMustSet(nameof(Bless), nameof(flash))]
public abstract class BreathSpawner<TDirector> : EncounterPart<TDirector>, IUpdate where TDirector : WarningDirector
{
    private const float FirstAttemptDelay = 0.1f;
    private const int DrawBound = 5;
    private const int WinningDraw = 4;
    private const float FlashTime = 2f;
    private const float CycleTime = 4f;

    public GameObject Bless = null!;
    public GameObject flash = null!;
    public float interval;
    private int count2;
    private float time;
    private bool flash_f;
    private bool d_f;

    private protected override void Begin()
    {
        LinkDirector();
        InvokeRepeating(nameof(_Bless), FirstAttemptDelay, interval);
        flash_f = true;
        time = 0f;
    }

    public void Update() => CycleStep();

    /// <summary>One attempt; a win while a cycle runs only advances it by one more step.</summary>
    public void _Bless()
    {
        if (!d_f) return;
        count2 = World.Random.Range(0, DrawBound);
        if (count2 != WinningDraw) return;
        CycleStep();
        flash_f = true;
    }

    private void CycleStep()
    {
        var cycling = flash_f;
        d_f = script1.dragon_f;
        if (!cycling) return; // between cycles time stands at 0, so nothing below would act
        time += GameTime.DeltaTime;
        // Past 2 s the flash is shown and hidden again in the same step, so it ends hidden.
        flash.SetActive(time <= FlashTime);
        if (time > FlashTime) Bless.SetActive(time <= CycleTime);
        if (time > CycleTime)
        {
            flash_f = false;
            time = 0f;
        }
    }
}

/// <summary>The Stage-mode breath spawner: its director is set in the scene.</summary>
[SceneMustSet(nameof(script1))]
public sealed class Bless_spawn : BreathSpawner<Warning>
{
    private protected override bool DirectorSetInScene => true;
}

public sealed class Bless_spawn1 : BreathSpawner<Warning3>;

/// <summary>A twin of <see cref="Bless_spawn1"/>.</summary>
public sealed class Bless_spawn_Endless : BreathSpawner<Warning3>;

public sealed class Bless_spawn_Endless_Next : BreathSpawner<Warning_Endless_Next>;
