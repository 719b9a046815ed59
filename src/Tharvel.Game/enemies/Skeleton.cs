using Tharvel.Engine.Audio;
using Tharvel.Game.Player;

namespace Tharvel.Game.Enemies;

/// <summary>What sets a skeleton kind apart. Speeds are in world units per frame along the skeleton's own x axis.</summary>
/// <param name="HitLimit">Strikes that break it.</param>
/// <param name="Points">Credited when it breaks or a super shot hits it.</param>
/// <param name="KnockBack">Its speed from a strike until the strike's delayed step.</param>
/// <param name="ReturnSpeed">Its speed after a delayed step; none for a kind that its first delayed step breaks.</param>
/// <param name="StaysTrigger">Its collider stays a trigger through a strike instead of turning solid.</param>
/// <param name="IgnoresSuperShot">Super shots pass it by.</param>
/// <param name="MovesTwice">Moves a second time in each frame step, whether broken or not.</param>
internal readonly record struct SkeletonKind(
    int HitLimit, int Points, float KnockBack, float? ReturnSpeed,
    bool StaysTrigger = false, bool IgnoresSuperShot = false, bool MovesTwice = false)
{
    public static readonly SkeletonKind F = new(HitLimit: 3, Points: 20, KnockBack: 0.4f, ReturnSpeed: -0.3f);
    public static readonly SkeletonKind N = new(HitLimit: 2, Points: 10, KnockBack: 0.4f, ReturnSpeed: -0.3f, StaysTrigger: true);
    public static readonly SkeletonKind S = new(HitLimit: 1, Points: 5, KnockBack: 0.4f, ReturnSpeed: null);
    public static readonly SkeletonKind Gold = new(HitLimit: 5, Points: 1000, KnockBack: 0.4f, ReturnSpeed: -0.3f, IgnoresSuperShot: true);

    // The tutorial's kinds are gentler, and the two smaller ones hurry.
    public static readonly SkeletonKind PracticeF = F with { KnockBack = 0.26f, ReturnSpeed = -0.16f };
    public static readonly SkeletonKind PracticeN = N with { KnockBack = 0.27f, ReturnSpeed = -0.17f, MovesTwice = true };
    public static readonly SkeletonKind PracticeS = S with { KnockBack = 0.3f, MovesTwice = true };
}

/// <summary>
/// A skeleton soldier: walks in, is knocked back by the hero's strikes (each strike counts one
/// second later), breaks at its kind's hit limit into debris that goes after two seconds, and is
/// removed by a super shot or when it has walked out of view at the left.
/// </summary>
/// <typeparam name="THero">The hero component on "c_wait" whose attack flag decides a strike.</typeparam>
public abstract class SkeletonEnemy<THero> : Component, IStart, IUpdate, ITriggerEnter2D where THero : HeroController
{
    private const float DelayedStepSeconds = 1f;
    private const float DebrisSeconds = 2f;

    public float move_x;
    private Collider2D s_Object = null!;
    private bool space_check_f;
    private int count;
    private GameObject c_wait = null!;
    private THero script = null!;
    private AudioSource sound01 = null!;
    private SpriteRenderer MainSpriteRenderer = null!;
    public Sprite? DebrisbySprite;
    private float debris_time;

    private readonly SkeletonKind _kind;

    private protected SkeletonEnemy(SkeletonKind kind) => _kind = kind;

    /// <summary>Adds the kind's points to the mode's score.</summary>
    private protected abstract void Credit(int points);

    /// <summary>The tutorial's rules: every strike knocks back, and the last delayed step removes the skeleton at once.</summary>
    private protected virtual bool Practice => false;

    // Strikes beyond the limit (on a broken skeleton, or a second step pending at the last strike) leave it broken.
    private bool Broken => count >= _kind.HitLimit;

    public void Start()
    {
        c_wait = FindRequired(ObjectNames.Hero);
        script = c_wait.GetRequiredComponent<THero>();
        sound01 = GetRequiredComponent<AudioSource>();
        MainSpriteRenderer = GetRequiredComponent<SpriteRenderer>();
        debris_time = 0f;
        count = 0;
    }

    public void Update()
    {
        if (!Broken) Walk();
        space_check_f = script.space_check;
        if (_kind.MovesTwice) Walk();
        if (Transform.Position.X <= 0f && !World.Rendering.IsSeen(MainSpriteRenderer))
        {
            Destroy(GameObject);
            return;
        }
        if (Broken && !Practice) ShowDebris();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (tag == Tags.Player && space_check_f)
        {
            s_Object = GetRequiredComponent<Collider2D>();
            s_Object.IsTrigger = _kind.StaysTrigger;
            if (Practice || !Broken) move_x = _kind.KnockBack;
            Invoke(nameof(Skeske), DelayedStepSeconds);
            PlayHitSound();
        }
        if (tag == Tags.SuperShot && !_kind.IgnoresSuperShot)
        {
            PlayHitSound();
            Credit(_kind.Points);
            Destroy(GameObject);
        }
    }

    /// <summary>The delayed step of a strike: the strike counts now.</summary>
    public void Skeske()
    {
        if (_kind.ReturnSpeed is { } returnSpeed) move_x = returnSpeed;
        s_Object.IsTrigger = true;
        space_check_f = false;
        count++;
        if (count != _kind.HitLimit) return;
        if (Practice) Destroy(GameObject);
        else Credit(_kind.Points);
    }

    private void Walk() => Transform.Translate(move_x, 0f, 0f);

    private void ShowDebris()
    {
        // The walk would otherwise go on drawing over the debris.
        if (GetComponent<SpriteAnimation>() is { } walk) World.Destroy(walk);
        MainSpriteRenderer.Sprite = DebrisbySprite;
        debris_time += GameTime.DeltaTime;
        if (debris_time < DebrisSeconds) return;
        debris_time = 0f;
        Destroy(GameObject);
    }

    private void PlayHitSound()
    {
        if (sound01.Clip is { } clip) sound01.PlayOneShot(clip);
    }
}

/// <summary>A skeleton of a scoring mode: its points go to the scene's <typeparamref name="TScore"/>, found when they are credited.</summary>
public abstract class Skeleton<THero, TScore> : SkeletonEnemy<THero>
    where THero : HeroController
    where TScore : ScoreKeeper<TScore>
{
    private protected Skeleton(SkeletonKind kind) : base(kind) { }

    private protected override void Credit(int points)
    {
        var score = FindRequiredObjectOfType<TScore>("to credit its points to");
        score.AddPoint(points);
    }
}

/// <summary>A tutorial skeleton: no points, and no debris when it breaks.</summary>
public abstract class PracticeSkeleton : SkeletonEnemy<Move_How_to_Play>
{
    private protected PracticeSkeleton(SkeletonKind kind) : base(kind) { }

    private protected override bool Practice => true;

    private protected override void Credit(int points) { }
}

// --- Stage mode

public sealed class Skeleton_f() : Skeleton<Move, Score>(SkeletonKind.F);

public sealed class Skeleton_n() : Skeleton<Move, Score>(SkeletonKind.N);

public sealed class Skeleton_s() : Skeleton<Move, Score>(SkeletonKind.S);

public sealed class Skeleton_s_gold() : Skeleton<Move, Score>(SkeletonKind.Gold);

// --- The first endless scene

public sealed class Skeleton_f_Endless() : Skeleton<Move_Endless, Score_Endless>(SkeletonKind.F);

public sealed class Skeleton_n_Endless() : Skeleton<Move_Endless, Score_Endless>(SkeletonKind.N);

public sealed class Skeleton_s_Endless() : Skeleton<Move_Endless, Score_Endless>(SkeletonKind.S);

public sealed class Skeleton_s_gold_Endless() : Skeleton<Move_Endless, Score_Endless>(SkeletonKind.Gold);

// --- The later endless rounds

public sealed class Skeleton_f_Endless_Next() : Skeleton<Move_Endless_Next, Score_Endless_Next>(SkeletonKind.F);

public sealed class Skeleton_n_Endless_Next() : Skeleton<Move_Endless_Next, Score_Endless_Next>(SkeletonKind.N);

public sealed class Skeleton_s_Endless_Next() : Skeleton<Move_Endless_Next, Score_Endless_Next>(SkeletonKind.S);

public sealed class Skeleton_s_gold_Endless_Next() : Skeleton<Move_Endless_Next, Score_Endless_Next>(SkeletonKind.Gold);

// --- The tutorial (no gold kind)

public sealed class Skeleton_f_How_to_Play() : PracticeSkeleton(SkeletonKind.PracticeF);

public sealed class Skeleton_n_How_to_Play() : PracticeSkeleton(SkeletonKind.PracticeN);

public sealed class Skeleton_s_How_to_Play() : PracticeSkeleton(SkeletonKind.PracticeS);
