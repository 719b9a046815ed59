using Tharvel.Engine.Content.SceneFiles;
using Tharvel.Game.Player;

namespace Tharvel.Game.Dragon;

/// <summary>
/// Throws copies of the fireball <see cref="Tama"/> during the dragon phase: an attempt every
/// <see cref="interval"/> seconds (the first 0.1 s after the start) throws one time in two.
/// </summary>
[SceneMustSet(nameof(Tama))]
public abstract class FireballThrower<TDirector> : EncounterPart<TDirector>, IUpdate where TDirector : WarningDirector
{
    private const float FirstAttemptDelay = 0.1f;
    private const int DrawLow = 3;
    private const int DrawHigh = 5;
    private const int WinningDraw = 4;
    private const int Thrown = 5;

    public GameObject Tama = null!;
    public float interval;
    private int count2;
    private bool d_f;

    private protected override void Begin()
    {
        LinkDirector();
        InvokeRepeating(nameof(Hidama), FirstAttemptDelay, interval);
    }

    public void Update() => d_f = script1.dragon_f;

    /// <summary>One attempt.</summary>
    public void Hidama()
    {
        if (!d_f) return;
        count2 = World.Random.Range(DrawLow, DrawHigh);
        if (count2 != WinningDraw) return;
        count2 = Thrown;
        d_f = script1.dragon_f;
        Instantiate(Tama);
    }
}

/// <summary>The Stage-mode thrower: its director is set in the scene.</summary>
[SceneMustSet(nameof(script1))]
public sealed class Fire_spawn : FireballThrower<Warning>
{
    private protected override bool DirectorSetInScene => true;
}

public sealed class Fire_spawn1 : FireballThrower<Warning3>;

/// <summary>A twin of <see cref="Fire_spawn1"/>.</summary>
public sealed class Fire_spawn_Endless : FireballThrower<Warning3>;

public sealed class Fire_spawn_Endless_Next : FireballThrower<Warning_Endless_Next>;

/// <summary>
/// A fireball: flies by (<see cref="speed_x"/>, <see cref="speed_y"/>) per frame during the dragon
/// phase. The hero <typeparamref name="THero"/> striking as of the fireball's last frame sends it
/// back right towards the dragon; touching the dragon ends it.
/// </summary>
public abstract class Fireball<THero, TDirector> : EncounterPart<TDirector>, IUpdate, ITriggerEnter2D
    where THero : HeroController
    where TDirector : WarningDirector
{
    private const float StruckSpeedX = 0.5f;
    private const float StruckSpeedY = 0.01f;

    public float speed_x;
    public float speed_y;
    private bool space_check_b;
    private Collider2D b_object = null!;
    private GameObject c_wait = null!;
    private THero script = null!;

    private protected override void Begin()
    {
        c_wait = FindRequired(ObjectNames.Hero);
        script = c_wait.GetRequiredComponent<THero>();
        LinkDirector();
    }

    public void Update()
    {
        if (!script1.dragon_f) return;
        Transform.Translate(speed_x, speed_y, 0f);
        space_check_b = script.space_check;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var tag = other.GameObject.Tag;
        if (tag == Tags.Player && space_check_b)
        {
            b_object = GetRequiredComponent<Collider2D>();
            b_object.IsTrigger = true;
            speed_x = StruckSpeedX;
            speed_y = StruckSpeedY;
            var scale = Transform.LocalScale;
            scale.X = -scale.X;
            Transform.LocalScale = scale;
        }
        if (tag == Tags.Dragon) Destroy(GameObject);
    }
}

public sealed class Fire : Fireball<Move, Warning>;

public sealed class Fire1 : Fireball<Move, Warning3>;

public sealed class Fire_Endless : Fireball<Move_Endless, Warning3>;

public sealed class Fire_Endless_Next : Fireball<Move_Endless_Next, Warning_Endless_Next>;
