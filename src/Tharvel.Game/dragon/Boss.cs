using Tharvel.Engine.Audio;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Diagnostics;
using Tharvel.Game.Player;

namespace Tharvel.Game.Dragon;

/// <summary>
/// The dragon: once revealed it glides down into its fighting place and there switches on its
/// fireballs and sound. Struck-back fireballs and super shots cost it 10 hit points each and make
/// it blink; at 50 or fewer each hit shows <see cref="litlle"/> for 2 s; at exactly 0 it falls for
/// 500 points of the kit's score <typeparamref name="TScore"/>. What follows the fall is the kit's.
/// </summary>
[SceneMustSet(nameof(litlle), nameof(Fire), nameof(boss_sound))]
public abstract class DragonBoss<TDirector, TScore> : EncounterPart<TDirector>, IUpdate, ITriggerEnter2D
    where TDirector : WarningDirector
    where TScore : ScoreKeeper<TScore>
{
    private const float FightX = 14f;
    private const float FightY = 6f;
    private const float DescentStep = -0.2f;
    private const int HitDamage = 10;
    private const int ShowsLittleFrom = 50;
    private const float LittleShownTime = 2f;
    private const int TogglesPerBlink = 40;
    private const int DefeatPoints = 500;

    // Only exactly 0 counts as a fall, so a scene whose dragon could never fall does not load.
    [PositiveMultipleOf(HitDamage)] public int Boss_HP;
    public GameObject litlle = null!;
    private bool little_f;
    private float litlle_time;
    private bool time_f;
    private int time_cnt;
    private float nextTime;
    public float interval;
    public GameObject Fire = null!;
    public GameObject boss_sound = null!;
    private Collider2D Doragon = null!;

    private protected abstract Renderer BlinkRenderer { get; }

    private protected abstract void PlayHitSound();

    /// <summary>The kit's last start steps.</summary>
    private protected virtual void Prepare() { }

    /// <summary>The kit's last per-frame step.</summary>
    private protected virtual void AfterFrame() { }

    /// <summary>What the kit does once the dragon has fallen and the 500 points are in.</summary>
    private protected abstract void Defeated();

    private protected bool IsDown => Boss_HP <= 0;

    private protected override void Begin()
    {
        litlle.SetActive(false);
        little_f = false;
        litlle_time = 0f;
        nextTime = Time.Now;
        LinkDirector();
        Fire.SetActive(false);
        boss_sound.SetActive(false);
        Prepare();
    }

    public void Update()
    {
        var at = Transform.Position;
        if (script1.dragon_f && at.X > FightX && at.Y > FightY)
        {
            Transform.Translate(DescentStep, DescentStep, 0f);
            at = Transform.Position;
        }
        if (at.X <= FightX || at.Y <= FightY)
        {
            Fire.SetActive(true);
            boss_sound.SetActive(true);
        }

        if (little_f)
        {
            litlle_time += GameTime.DeltaTime;
            if (litlle_time >= LittleShownTime)
            {
                litlle.SetActive(false);
                little_f = false;
                litlle_time = 0f;
            }
        }

        // nextTime only ever advances by the interval, so toggles already due catch up one per frame.
        if (Time.Now > nextTime && time_cnt < TogglesPerBlink && time_f)
        {
            var renderer = BlinkRenderer;
            renderer.Enabled = !renderer.Enabled;
            nextTime += interval;
            time_cnt++;
            if (time_cnt == TogglesPerBlink)
            {
                time_f = false;
                time_cnt = 0;
            }
        }

        AfterFrame();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        Doragon = GetRequiredComponent<Collider2D>();
        Doragon.IsTrigger = true;
        var tag = other.GameObject.Tag;
        if (tag != Tags.Fire && tag != Tags.SuperShot) return;

        time_f = true;
        SetHitPoints(Boss_HP - HitDamage);
        PlayHitSound();
        if (Boss_HP > ShowsLittleFrom) return;
        litlle.SetActive(true);
        little_f = true;
        if (Boss_HP != 0) return;

        litlle.SetActive(false);
        Defeated();
    }

    /// <summary>Credits the fall's points to the scene's score, found at this moment.</summary>
    private protected void AwardDefeatPoints() =>
        FindRequiredObjectOfType<TScore>("to credit the dragon's fall to").AddPoint(DefeatPoints);

    private void SetHitPoints(int hitPoints)
    {
        Boss_HP = hitPoints;
        World.Events.Write("boss_hp", EventField.Number("value", Boss_HP));
    }
}

/// <summary>The Stage-mode dragon: its links are set in the scene, and its fall clears the stage.</summary>
[SceneMustSet(nameof(audioSources), nameof(ren), nameof(script1))]
public sealed class Boss : DragonBoss<Warning, Score>
{
    public AudioSource audioSources = null!;
    public AudioClip? sound01;
    public Renderer ren = null!;

    private protected override bool DirectorSetInScene => true;

    private protected override Renderer BlinkRenderer => ren;

    private protected override void PlayHitSound()
    {
        if (sound01 is not null) audioSources.PlayOneShot(sound01);
    }

    private protected override void Defeated()
    {
        Destroy(GameObject);
        Destroy(Fire);
        AwardDefeatPoints();
        World.Scenes.Load(SceneNames.GameClear);
    }
}

/// <summary>
/// An Endless-mode dragon: its fall closes the round's curtain <see cref="stage_fade"/>, and once the
/// curtain covers the view the round drawn at start, <see cref="num"/>, is loaded.
/// </summary>
[SceneMustSet(nameof(stage_fade))]
public abstract class EndlessBoss<TDirector, TScore> : DragonBoss<TDirector, TScore>
    where TDirector : WarningDirector
    where TScore : ScoreKeeper<TScore>
{
    private const float CurtainStep = -10f;
    private const float CoveredFromX = 10f;
    private static readonly string[] RoundScenes = [SceneNames.EndlessNext, SceneNames.EndlessNext2, SceneNames.EndlessNext3];

    private AudioSource sound01 = null!;
    private int num;
    public GameObject stage_fade = null!;

    private protected override Renderer BlinkRenderer => GetRequiredComponent<Renderer>();

    private protected override void Prepare()
    {
        sound01 = GetRequiredComponent<AudioSource>();
        num = World.Random.Range(1, RoundScenes.Length + 1);
    }

    private protected override void PlayHitSound()
    {
        if (sound01.Clip is { } clip) sound01.PlayOneShot(clip);
    }

    private protected override void AfterFrame()
    {
        if (!IsDown) return;
        var curtain = stage_fade.Transform;
        curtain.Translate(CurtainStep, 0f, 0f);
        if (curtain.Position.X <= CoveredFromX) LoadScene();
    }

    private protected override void Defeated() => AwardDefeatPoints();

    /// <summary>Loads the next round, drawn when the dragon started.</summary>
    public void LoadScene() => World.Scenes.Load(RoundScenes[num - 1]);
}

public sealed class Boss_Endless : EndlessBoss<Warning3, Score_Endless>;

public sealed class Boss_Endless_Next : EndlessBoss<Warning_Endless_Next, Score_Endless_Next>;
