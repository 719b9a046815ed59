using Tharvel.Engine.Audio;
using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Engine.Maths;
using Tharvel.Game.Ads;
using Tharvel.Game.Dragon;

namespace Tharvel.Game.Player;

/// <summary>
/// The hero: turns the jump and attack buttons into jumps and strikes, keeps the attack flag that
/// skeletons and fireballs read, tires a button-masher, charges and fires the super shot, takes hits
/// and blinks. The mode kits differ only in the hooks below.
/// </summary>
public abstract class HeroController : Component, IStart, IUpdate, ITriggerEnter2D, ICollisionEnter2D
{
    private const float GroundProbeLength = 5f;
    /// <summary>The top of the field camera's view: it is centred at the origin and sees 11.25 units up.</summary>
    public const float ViewTop = 11.25f;
    private const float StrikePoseTime = 0.3f;
    private const float TirednessWindow = 2f;
    private const int StrikesThatTire = 5;
    private const int TogglesPerBlink = 40;
    private const float ComboShownTime = 2f;
    private const int SweepsAfterFiring = 2;
    private const string ChargedText = "OK";

    // --- Pose

    /// <summary>Scene-set in Stage mode; the other heroes take their own object's when they start.</summary>
    public SpriteRenderer MainSpriteRenderer = null!;
    public Sprite? WaitbySprite;
    public Sprite? Attack1bySprite;
    public Sprite? Attack2bySprite;
    public Sprite? TiredbySprite;

    // --- Movement

    private Rigidbody2D rb2d = null!;
    public float flap = 1500f;
    public bool grounded;
    public LayerMask groundlayer;

    // --- Strikes and tiredness

    public bool space_check;
    private float timer;
    private int space_cnt;
    private float tired_timer;
    private bool space_not;

    // --- Flags copied from the banner, the curtain and the breath at the start of each frame

    protected bool GameStart_f;
    protected bool StageFade_f;
    protected bool bless_ff;

    // --- Damage and blinking

    public bool hit_check1;
    private bool time_f;
    private int time_cnt;
    private float nextTime;
    public float interval;
    private int damage_cnt;

    // --- Super-shot gauge

    public Image UIobj = null!;
    public Text UItex = null!;
    public int count;
    public bool roop;
    public float countTime = 5f;
    public bool super_shot_f;
    public int gauge_check;
    public GameObject shot = null!;
    public float thrust;
    private GameObject? shell;
    private ShownNumber _shownCount;

    // --- Combo display

    public GameObject comboActive = null!;
    public GameObject comboLabelActive = null!;
    public GameObject TextPlus = null!;
    public GameObject ComboTextPlus = null!;
    private float combo_timer;
    private bool combo_f;
    public bool combo_score_f;

    // --- Own-object sounds (every hero but Stage mode's)

    private AudioSource sound01 = null!;
    private AudioSource sound02 = null!;
    private AudioSource sound03 = null!;

    public abstract void Start();

    // --- The hooks of the mode kits

    /// <summary>First thing in each frame: copy the flags of the linked banner, curtain and breath.</summary>
    protected virtual void ReadLinkedFlags() { }

    /// <summary>The gauge charges only while this is open.</summary>
    protected virtual bool GaugeGateOpen => true;

    /// <summary>Stage mode: the tiredness window's time runs only in frames that end with a strike counted.</summary>
    protected virtual bool WindowRunsOnStrikeFramesOnly => false;

    /// <summary>Whether a gauge step shows "OK" in every frame while charged, or only in the frame the charge completes.</summary>
    protected virtual bool ShowsChargedEveryFrame => true;

    protected virtual bool IsHurtBy(string tag) => tag == Tags.Skeleton;

    /// <summary>Hits counted beyond this are not counted.</summary>
    protected virtual int DamageLimit => int.MaxValue;

    /// <summary>The damage count: a field of the hero, or a static register of its class.</summary>
    protected virtual int Damage
    {
        get => damage_cnt;
        set => damage_cnt = value;
    }

    /// <summary>Hit steps after the count: ending the combo, hearts and game over.</summary>
    protected virtual void AfterHitCounted() { }

    /// <summary>Runs the combo display's timer, in the kits that have a combo.</summary>
    protected virtual void ComboDisplayStep() { }

    /// <summary>A skeleton touched while striking and no super shot is in flight.</summary>
    protected virtual void CountComboStrike() { }

    protected virtual Renderer BlinkRenderer => MainSpriteRenderer;

    protected virtual void Play(HeroSound sound)
    {
        var source = sound switch { HeroSound.Jump => sound01, HeroSound.Hurt => sound02, _ => sound03 };
        if (source.Clip is { } clip) source.PlayOneShot(clip);
    }

    // --- Start-step pieces

    protected void TakeOwnBody() => rb2d = GetRequiredComponent<Rigidbody2D>();

    protected void TakeOwnSpriteAndBody()
    {
        MainSpriteRenderer = GetRequiredComponent<SpriteRenderer>();
        TakeOwnBody();
    }

    protected void ResetStrikeTimer()
    {
        timer = 0f;
        space_cnt = 0;
        nextTime = Time.Now;
    }

    /// <summary>The first, second and third audio sources of the hero's object: jump, hurt and super-shot sounds.</summary>
    protected void TakeOwnSounds()
    {
        var sources = new List<AudioSource>(3);
        GameObject.GetComponents(sources);
        if (sources.Count < 3)
            throw new MissingComponentException($"'{GameObject.Path}' needs three audio sources (jump, hurt, super shot) for its {GetType().Name}; it has {sources.Count}.");
        (sound01, sound02, sound03) = (sources[0], sources[1], sources[2]);
    }

    protected void HideComboCount()
    {
        comboActive.SetActive(false);
        comboLabelActive.SetActive(false);
        combo_f = false;
        combo_score_f = false;
    }

    /// <summary>
    /// No super shot is in flight, and the ring's text tells the scene's charge from the first frame
    /// (the sweeps to go, or "OK"), not only once the start gate has opened.
    /// </summary>
    protected void ResetGauge()
    {
        gauge_check = 0;
        if (count > 0) _shownCount.Show(UItex, count);
        else UItex.Content = ChargedText;
    }

    protected void HideComboBonus()
    {
        TextPlus.SetActive(false);
        ComboTextPlus.SetActive(false);
    }

    protected void RestTiredness()
    {
        space_not = false;
        tired_timer = 0f;
    }

    /// <summary>Sets the damage count, telling the event log when it changes.</summary>
    protected void SetDamage(int damage)
    {
        if (Damage == damage) return;
        Damage = damage;
        GameEvents.Hit(World, damage);
    }

    // --- The frame

    public void Update()
    {
        ReadLinkedFlags();
        if (GaugeGateOpen) GaugeStep();
        StayUnderViewTop();

        var position = Flat(Transform.Position);
        grounded = World.Physics.Linecast(position, position - Flat(Transform.Up) * GroundProbeLength, groundlayer).Hit;

        var dt = GameTime.DeltaTime;
        timer += dt;
        if (!WindowRunsOnStrikeFramesOnly) tired_timer += dt;
        // Exactly five: two presses between frames that jump the count past 5 don't tire.
        if (space_cnt == StrikesThatTire && tired_timer <= TirednessWindow) space_not = true;
        if (tired_timer > TirednessWindow)
        {
            space_cnt = 0;
            space_not = false;
            tired_timer = 0f;
            Show(WaitbySprite);
        }
        if (space_not)
        {
            space_check = false;
            Show(TiredbySprite);
        }
        if (WindowRunsOnStrikeFramesOnly && space_cnt > 0) tired_timer += dt;

        ComboDisplayStep();
        if (timer > StrikePoseTime && !space_not)
        {
            space_check = false;
            Show(WaitbySprite);
        }
        BlinkStep();
        if (bless_ff) Hit();
    }

    /// <summary>
    /// The ground test reaches 5 units down, so presses in quick succession each add a jump while
    /// the hero is still rising within reach of the ground, and the forces add up: the top of the
    /// view is a ceiling that stops the rise there, before the frame is drawn.
    /// </summary>
    private void StayUnderViewTop()
    {
        if (MainSpriteRenderer.Bounds is not { } box || box.YMax <= ViewTop) return;
        var position = Transform.Position;
        Transform.Position = position with { Y = position.Y - (box.YMax - ViewTop) };
        var velocity = rb2d.Velocity;
        if (velocity.Y > 0f) rb2d.Velocity = velocity with { Y = 0f };
    }

    public void Jump()
    {
        if (space_not || !grounded) return;
        space_cnt = 0; // a jump starts the strike count afresh; the window's time runs on
        rb2d.AddForce(Vector2.UnitY * flap);
        Show(Attack1bySprite);
        Play(HeroSound.Jump);
    }

    public void Attack()
    {
        if (space_not) return;
        combo_score_f = false;
        combo_timer = 0f;
        space_check = true;
        space_cnt++;
        if (count == 0) FireSuperShot();
        timer = 0f;
        // The poses alternate: a window's first strike shows the second strike pose.
        Show(space_cnt % 2 == 0 ? Attack1bySprite : Attack2bySprite);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (!space_check && IsHurtBy(tag)) Hit();
        if (tag == Tags.Skeleton && space_check && !super_shot_f) CountComboStrike();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Name != ObjectNames.HitCheck) return;
        Show(WaitbySprite);
        timer = 0f;
    }

    protected void Hit()
    {
        time_f = true;
        hit_check1 = true;
        if (Damage < DamageLimit) SetDamage(Damage + 1);
        Play(HeroSound.Hurt);
        AfterHitCounted();
    }

    private void GaugeStep()
    {
        if (count > 0)
        {
            _shownCount.Show(UItex, count);
            gauge_check = 0;
            super_shot_f = false;
            UIobj.FillAmount += (roop ? -1f : 1f) / countTime * GameTime.DeltaTime;
            var fill = UIobj.FillAmount; // the image holds the fill within 0..1, so a sweep ends exactly at an end
            if (fill == 0f || fill == 1f)
            {
                count--;
                UIobj.FillClockwise = !UIobj.FillClockwise;
                roop = !roop;
                if (count == 0 && !ShowsChargedEveryFrame) UItex.Content = ChargedText;
            }
        }
        if (count == 0 && ShowsChargedEveryFrame) UItex.Content = ChargedText;
    }

    private void FireSuperShot()
    {
        shell = Instantiate(shot, Transform.Position, 0f);
        shell.GetRequiredComponent<Rigidbody2D>().AddForce(Flat(Transform.Right) * thrust);
        Play(HeroSound.SuperShot);
        super_shot_f = true;
        gauge_check = 1;
        count = SweepsAfterFiring;
    }

    private void BlinkStep()
    {
        if (!hit_check1) return;
        // nextTime only ever advances by the interval, so toggles already due catch up one per frame.
        if (Time.Now > nextTime && time_cnt < TogglesPerBlink && time_f)
        {
            var renderer = BlinkRenderer;
            renderer.Enabled = !renderer.Enabled;
            time_cnt++;
            nextTime += interval;
        }
        if (time_cnt == TogglesPerBlink)
        {
            time_f = false;
            time_cnt = 0;
            hit_check1 = false;
        }
    }

    /// <summary>The combo display of the kits that have a combo.</summary>
    protected void RunComboDisplay()
    {
        if (!combo_f) return;
        combo_timer += GameTime.DeltaTime;
        if (combo_timer < ComboShownTime) return;
        comboActive.SetActive(false);
        comboLabelActive.SetActive(false);
        HideComboBonus();
        combo_timer = 0f;
        combo_f = false;
    }

    /// <summary>Shows the combo count and adds a strike to it.</summary>
    protected void ShowComboStrike(ComboCounter counter)
    {
        comboActive.SetActive(true);
        comboLabelActive.SetActive(true);
        counter.AddPoint(1);
        combo_timer = 0f;
        combo_f = true;
    }

    /// <summary>A hit ends the combo and pays its bonus.</summary>
    protected void EndCombo(ComboCounter counter)
    {
        combo_score_f = true;
        TextPlus.SetActive(true);
        ComboTextPlus.SetActive(true);
        counter.Combo_Score();
    }

    protected void Show(Sprite? sprite) => MainSpriteRenderer.Sprite = sprite;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>The hero's three sounds.</summary>
public enum HeroSound
{
    Jump,
    Hurt,
    SuperShot,
}

/// <summary>
/// A hero of a mode with a start banner, a combo, the dragon's breath and three hearts.
/// </summary>
/// <typeparam name="TBanner">The start banner on "GameStart".</typeparam>
/// <typeparam name="TCombo">The combo counter on "Canvas", also found by type for each combo strike.</typeparam>
public abstract class CombatHero<TBanner, TCombo> : HeroController
    where TBanner : StartBanner
    where TCombo : ComboCounter
{
    private const int Hearts = 3;

    // Scene-set in Stage mode; the endless heroes look them up when they start.
    public TBanner script = null!;
    public TCombo script2 = null!;
    public Bless script3 = null!;

    protected override void ReadLinkedFlags()
    {
        GameStart_f = script.GS_f;
        bless_ff = script3.bless_f;
        if (bless_ff) script3.PulseSeen();
    }

    protected override bool GaugeGateOpen => GameStart_f;

    protected override bool IsHurtBy(string tag) => tag == Tags.Skeleton || tag == Tags.Fire;

    protected override void ComboDisplayStep() => RunComboDisplay();

    protected override void CountComboStrike() =>
        ShowComboStrike(FindRequiredObjectOfType<TCombo>("for a combo strike"));

    protected override void AfterHitCounted()
    {
        EndCombo(script2);
        PutOutHearts(Damage);
        if (IsGameOver(Damage)) EndGame();
    }

    /// <summary>The heart that goes out at the <paramref name="hit"/>th hit (1 to 3).</summary>
    protected abstract SpriteRenderer Heart(int hit);

    protected abstract bool IsGameOver(int damage);

    protected abstract void EndGame();

    /// <summary>Puts out one heart per hit counted; no code shows a heart again.</summary>
    protected void PutOutHearts(int damage)
    {
        for (var hit = 1; hit <= System.Math.Min(damage, Hearts); hit++)
            Heart(hit).Color = Color.Clear; // black at zero alpha: fully transparent
    }
}

/// <summary>The Stage-mode hero: its links are set by the scene, its damage counts without limit.</summary>
[SceneMustSet(nameof(MainSpriteRenderer), nameof(audioSources), nameof(script), nameof(script2), nameof(script3), nameof(ren), nameof(HeartObj1), nameof(HeartObj2), nameof(HeartObj3))]
public abstract class StageHero : CombatHero<GameStartText, Combo>
{
    private const int GameOverHit = 3;

    public AudioSource audioSources = null!;
    public AudioClip? sound01;
    public AudioClip? sound02;
    public AudioClip? sound03;
    public Renderer ren = null!;
    public SpriteRenderer HeartObj1 = null!;
    public SpriteRenderer HeartObj2 = null!;
    public SpriteRenderer HeartObj3 = null!;

    public override void Start()
    {
        TakeOwnBody();
        ResetStrikeTimer();
        SetDamage(0);
        ResetGauge();
        FindRequired(ObjectNames.GameStart);
        HideComboCount();
        FindRequired(ObjectNames.Canvas);
        HideComboBonus();
        RestTiredness();
        FindRequired(ObjectNames.Breath);
        bless_ff = false;
    }

    protected override bool WindowRunsOnStrikeFramesOnly => true;

    protected override Renderer BlinkRenderer => ren;

    protected override void Play(HeroSound sound)
    {
        var clip = sound switch { HeroSound.Jump => sound01, HeroSound.Hurt => sound02, _ => sound03 };
        if (clip is not null) audioSources.PlayOneShot(clip);
    }

    protected override SpriteRenderer Heart(int hit) => hit switch { 1 => HeartObj1, 2 => HeartObj2, _ => HeartObj3 };

    protected override bool IsGameOver(int damage) => damage == GameOverHit;

    protected override void EndGame() => World.Scenes.Load(SceneNames.GameOver);
}

/// <summary>The hero of a Stage scene.</summary>
public sealed class Move : StageHero;

/// <summary>A twin of <see cref="Move"/>; nothing looks it up.</summary>
public sealed class Move1 : StageHero;

/// <summary>
/// An Endless-mode hero: takes its parts from its own object, looks its links up by name, and keeps
/// its damage in a static register of its class so that it outlives the scene.
/// </summary>
public abstract class EndlessHero<TSelf, TBanner, TCombo> : CombatHero<TBanner, TCombo>, IAwake
    where TSelf : EndlessHero<TSelf, TBanner, TCombo>
    where TBanner : StartBanner
    where TCombo : ComboCounter
{
    private const int MaxDamage = 3;
    private static readonly WorldLocal<int> RunDamage = new();

    public static int damage_cnt
    {
        get => RunDamage.Value;
        set => RunDamage.Value = value;
    }

    public static int getDamage_cnt() => damage_cnt;

    private GameObject HeartObj1 = null!;
    private GameObject HeartObj2 = null!;
    private GameObject HeartObj3 = null!;
    private Stage_Fade_Endless_Next script4 = null!;

    // A press can reach the hero in its scene's first frame, before the starts: its pose needs the renderer then.
    public void Awake() => TakeOwnSpriteAndBody();

    public override void Start()
    {
        ResetStrikeTimer();
        TakeOwnSounds();
        HeartObj1 = FindRequired(ObjectNames.Heart1);
        HeartObj2 = FindRequired(ObjectNames.Heart2);
        HeartObj3 = FindRequired(ObjectNames.Heart3);
        ResetGauge();
        OnHeartsFound();
        script = FindRequired(ObjectNames.GameStart).GetRequiredComponent<TBanner>();
        HideComboCount();
        script2 = FindRequired(ObjectNames.Canvas).GetRequiredComponent<TCombo>();
        HideComboBonus();
        RestTiredness();
        script3 = FindRequired(ObjectNames.Breath).GetRequiredComponent<Bless>();
        bless_ff = false;
        script4 = FindRequired(ObjectNames.StageFade).GetRequiredComponent<Stage_Fade_Endless_Next>();
        OnLinksReady();
    }

    /// <summary>At start, once the hearts are found and before the links are looked up.</summary>
    protected virtual void OnHeartsFound() { }

    /// <summary>The last start step, once every link is found.</summary>
    protected virtual void OnLinksReady() { }

    protected override void ReadLinkedFlags()
    {
        base.ReadLinkedFlags();
        StageFade_f = script4.SF_f;
    }

    protected override bool GaugeGateOpen => GameStart_f || StageFade_f;

    protected override int DamageLimit => MaxDamage;

    protected override int Damage
    {
        get => damage_cnt;
        set => damage_cnt = value;
    }

    protected override SpriteRenderer Heart(int hit) =>
        (hit switch { 1 => HeartObj1, 2 => HeartObj2, _ => HeartObj3 }).GetRequiredComponent<SpriteRenderer>();

    // At the count limit every further hit ends the game again.
    protected override bool IsGameOver(int damage) => damage >= MaxDamage;

    protected override void EndGame()
    {
        AdMobManager.instance?.DestroyBanner(); // absent when a round is started on its own
        World.Scenes.Load(SceneNames.GameOverEndless);
    }
}

/// <summary>The hero of the first endless scene, where a run begins.</summary>
public sealed class Move_Endless : EndlessHero<Move_Endless, GameStartText, Combo_Endless>
{
    protected override void OnHeartsFound()
    {
        SetDamage(0);
        Move_Endless_Next.stage_cnt = 0;
    }
}

/// <summary>The hero of the later endless rounds: the damage of the run carries over, less one heart given back.</summary>
public sealed class Move_Endless_Next : EndlessHero<Move_Endless_Next, GameStartText_Next, Combo_Endless_Next>
{
    private static readonly WorldLocal<int> Rounds = new();

    /// <summary>Later rounds started in the current endless run.</summary>
    public static int stage_cnt
    {
        get => Rounds.Value;
        set => Rounds.Value = value;
    }

    public static int Get_Stage_cnt() => stage_cnt;

    protected override void OnLinksReady()
    {
        stage_cnt++;
        var carried = stage_cnt == 1 ? Move_Endless.damage_cnt : Damage;
        SetDamage(carried > 0 ? carried - 1 : 0); // one heart given back
        PutOutHearts(Damage);
    }
}

/// <summary>The tutorial hero: no banner, combo, breath or hearts; only skeletons hurt, and nothing ends the game.</summary>
public sealed class Move_How_to_Play : HeroController, IAwake
{
    // A press can reach the hero in its scene's first frame, before the starts: its pose needs the renderer then.
    public void Awake() => TakeOwnSpriteAndBody();

    public override void Start()
    {
        ResetStrikeTimer();
        TakeOwnSounds();
        SetDamage(0);
        ResetGauge();
        RestTiredness();
    }

    protected override bool ShowsChargedEveryFrame => false;
}

/// <summary>A number shown in a text, converted to digits only when it changed.</summary>
internal struct ShownNumber
{
    private int _value;
    private string? _digits;

    public void Show(Text text, int value)
    {
        // Another writer (the gauge's "OK") leaves a different string in the text: write again then.
        if (_digits is not null && value == _value && ReferenceEquals(text.Content, _digits)) return;
        _value = value;
        _digits = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        text.Content = _digits;
    }
}
