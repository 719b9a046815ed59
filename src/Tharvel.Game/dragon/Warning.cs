using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Game.Enemies;
using Tharvel.Game.Player;

namespace Tharvel.Game.Dragon;

/// <summary>
/// Turns a scene into its dragon phase once all four skeleton waves are spent: cuts the music and
/// shows the warning banners from 3 s of warning time, blinks the second banner, switches to the
/// preview camera at 7 s, and once the preview reports done slides <see cref="Fade2"/> away and
/// reveals the dragon. The kits differ only in where the spawners and the preview come from.
/// </summary>
[SceneMustSet(nameof(warning), nameof(warning2), nameof(Warning_Sound), nameof(dragon), nameof(MainCam), nameof(SubCam), nameof(Fade2), nameof(dragon_pre), nameof(stage_sound))]
public abstract class WarningDirector : Component, IStart, IUpdate
{
    private const float WarningFrom = 3f;
    private const float BlinkFrom = 4f;
    private const float BlinkStep = 0.5f;
    private const int BlinkToggles = 6;
    private const float PreviewFrom = 7f;
    private const float Fade2Step = -2f;
    private const float RevealLeftOf = -72f;

    public GameObject warning = null!;
    public GameObject warning2 = null!;
    public GameObject Warning_Sound = null!;
    public GameObject dragon = null!;
    public GameObject MainCam = null!;
    public GameObject SubCam = null!;
    public GameObject Fade2 = null!;
    public GameObject dragon_pre = null!;
    public GameObject stage_sound = null!;

    private protected GameObject skeletonPoint = null!;
    private protected GameObject skeletonNPoint = null!;
    private protected GameObject skeletonSPoint = null!;
    private protected GameObject Spawn_skel_gold = null!;
    private protected GameObject dragon_preview = null!;

    private float time;
    public bool sound_off;
    public bool d_f;
    public bool dragon_f;
    private bool dragon_active_f;

    /// <summary>All four spawners report their waves spent.</summary>
    private protected abstract bool WavesSpent { get; }

    /// <summary>The preview cut-in reports that it is over.</summary>
    private protected abstract bool PreviewDone { get; }

    /// <summary>Takes the spawner components from the looked-up spawner objects, or checks the scene's own links.</summary>
    private protected abstract void TakeSpawners();

    /// <summary>Takes the preview component from <see cref="dragon_preview"/>, or checks the scene's own link.</summary>
    private protected abstract void TakePreview();

    public void Start()
    {
        // A director that cannot start does not run its sequence: one error, not one per frame.
        try { Begin(); }
        catch
        {
            Enabled = false;
            throw;
        }
    }

    private void Begin()
    {
        skeletonPoint = FindRequired(ObjectNames.FirstSpawner);
        skeletonNPoint = FindRequired(ObjectNames.SecondSpawner);
        skeletonSPoint = FindRequired(ObjectNames.ThirdSpawner);
        Spawn_skel_gold = FindRequired(ObjectNames.GoldSpawner);
        TakeSpawners();
        time = 0f;
        warning.SetActive(false);
        warning2.SetActive(false);
        dragon.SetActive(false);
        Warning_Sound.SetActive(false);
        dragon_f = false;
        MainCam.SetActive(true);
        SubCam.SetActive(false);
        dragon_preview = FindRequired(ObjectNames.DragonPreview);
        TakePreview();
        d_f = false;
        dragon_active_f = false;
        dragon_pre.SetActive(false);
        sound_off = false;
        stage_sound.SetActive(true);
    }

    public void Update()
    {
        // Read before anything else, so the director acts on the preview's end a frame after it at the earliest.
        var previewDone = PreviewDone;
        if (!WavesSpent) return;
        time += GameTime.DeltaTime;
        if (time < WarningFrom) return;

        // Each object gets the state that the last step touching it in this frame would leave.
        var previewing = time >= PreviewFrom;
        Warning_Sound.SetActive(true);
        warning.SetActive(!previewing);
        warning2.SetActive(!previewing && SecondBannerShown(time));
        Raise(ref sound_off, nameof(sound_off));
        stage_sound.SetActive(false);
        if (!previewing) return;

        MainCam.SetActive(previewDone);
        SubCam.SetActive(!previewDone);
        dragon_pre.SetActive(true);
        Raise(ref d_f, nameof(d_f));
        if (!previewDone) return;

        Fade2.SetActive(true);
        var wipe = Fade2.Transform;
        if (wipe.Position.X >= RevealLeftOf) wipe.Translate(Fade2Step, 0f, 0f);
        if (wipe.Position.X < RevealLeftOf && !dragon_active_f)
        {
            dragon.SetActive(true);
            dragon_active_f = true;
            Raise(ref dragon_f, nameof(dragon_f));
        }
    }

    /// <summary>The second banner hides at 4, 5 and 6 s and shows again half a second after each.</summary>
    private static bool SecondBannerShown(float time)
    {
        var shown = true;
        for (var toggle = 0; toggle < BlinkToggles; toggle++)
            if (time >= BlinkFrom + toggle * BlinkStep) shown = toggle % 2 == 1;
        return shown;
    }

    private void Raise(ref bool flag, string name)
    {
        if (flag) return;
        flag = true;
        GameEvents.Flag(this, name);
    }
}

/// <summary>The Stage-mode director: its spawners and preview are set in the scene.</summary>
[SceneMustSet(nameof(script), nameof(script1), nameof(script2), nameof(script_gold), nameof(script3))]
public sealed class Warning : WarningDirector
{
    public Spawn_skel script = null!;
    public Spawn_skel1 script1 = null!;
    public Spawn_skel2 script2 = null!;
    public Spawn_skel_gold script_gold = null!;
    public Dragon_preview_move script3 = null!;

    // A Stage spawner removes its own object once spent; its flag stays readable on the removed component.
    private protected override bool WavesSpent => script.warning_f1 && script1.warning_f2 && script2.warning_f3 && script_gold.warning_gold;

    private protected override bool PreviewDone => script3.dragon_preview_f;

    // The scene set them.
    private protected override void TakeSpawners() { }

    private protected override void TakePreview() { }
}

/// <summary>
/// An Endless-mode director <typeparamref name="TSelf"/>: takes the spawners opened by
/// <typeparamref name="TSignal"/> and its preview <typeparamref name="TPreview"/> from their scene objects.
/// </summary>
public abstract class EndlessWarningDirector<TSelf, TSignal, TPreview> : WarningDirector
    where TSelf : EndlessWarningDirector<TSelf, TSignal, TPreview>
    where TSignal : Component, IStartSignal
    where TPreview : DragonPreview<TSelf>
{
    private FirstEndlessWave<TSignal> script = null!;
    private SecondEndlessWave<TSignal> script1 = null!;
    private ThirdEndlessWave<TSignal> script2 = null!;
    private GoldEndlessWave<TSignal> script_gold = null!;
    private TPreview script3 = null!;

    private protected override bool WavesSpent => script.warning_f1 && script1.warning_f2 && script2.warning_f3 && script_gold.warning_gold;

    private protected override bool PreviewDone => script3.dragon_preview_f;

    private protected override void TakeSpawners()
    {
        script = skeletonPoint.GetRequiredComponent<FirstEndlessWave<TSignal>>();
        script1 = skeletonNPoint.GetRequiredComponent<SecondEndlessWave<TSignal>>();
        script2 = skeletonSPoint.GetRequiredComponent<ThirdEndlessWave<TSignal>>();
        script_gold = Spawn_skel_gold.GetRequiredComponent<GoldEndlessWave<TSignal>>();
    }

    private protected override void TakePreview() => script3 = dragon_preview.GetRequiredComponent<TPreview>();
}

/// <summary>The director of the first endless scene, whose waves the start banner opens.</summary>
public sealed class Warning3 : EndlessWarningDirector<Warning3, GameStartText, Dragon_preview_move1>;

/// <summary>The director of the later endless rounds, whose waves the round curtain opens.</summary>
public sealed class Warning_Endless_Next : EndlessWarningDirector<Warning_Endless_Next, Stage_Fade_Endless_Next, Dragon_preview_move_Endless_Next>;

/// <summary>
/// Finds the scene's warning director for the encounter's other components: they all look up
/// "Warning" when they start; the Stage kit's readers keep the director their scene set.
/// </summary>
public abstract class DirectorReader<TDirector> : Component where TDirector : WarningDirector
{
    private GameObject Warning = null!;

    /// <summary>Set by the scene in the Stage kit; taken from "Warning" at start in the others.</summary>
    public TDirector script1 = null!;

    private protected virtual bool DirectorSetInScene => false;

    private protected void LinkDirector()
    {
        Warning = FindRequired(ObjectNames.Warning);
        if (!DirectorSetInScene) script1 = Warning.GetRequiredComponent<TDirector>();
    }
}

/// <summary>A reader of the director whose start step, when it fails, leaves it stopped: one error, not one per frame.</summary>
public abstract class EncounterPart<TDirector> : DirectorReader<TDirector>, IStart where TDirector : WarningDirector
{
    public void Start()
    {
        try { Begin(); }
        catch
        {
            Enabled = false;
            throw;
        }
    }

    /// <summary>The component's start step.</summary>
    private protected abstract void Begin();
}
