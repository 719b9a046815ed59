using Tharvel.Engine.Audio;

namespace Tharvel.Game.Player;

/// <summary>
/// Launches a further copy of a projectile to the right each time the hero <typeparamref name="THero"/>
/// fires a super shot, and removes <see cref="shot"/> when this object leaves every camera's view.
/// </summary>
public abstract class SuperShotLauncher<THero> : Component, IStart, IUpdate, IBecameInvisible
    where THero : HeroController
{
    public GameObject shot = null!;
    public float thrust;

    private THero script = null!;
    private bool Super_Shot_flag;
    private int gauge_cnt;
    private AudioSource sound01 = null!;

    public void Start()
    {
        var c_wait = FindRequired(ObjectNames.Hero);
        script = c_wait.GetRequiredComponent<THero>();
        sound01 = GetRequiredComponent<AudioSource>();
    }

    public void Update()
    {
        // The hero's flags stay up until its next gauge step, which waits for the start gate: launch
        // once, in the frame they first appear.
        var firingSeenBefore = Super_Shot_flag && gauge_cnt == 1;
        Super_Shot_flag = script.super_shot_f;
        gauge_cnt = script.gauge_check;
        if (!Super_Shot_flag || gauge_cnt != 1 || firingSeenBefore) return;

        BeforeLaunch();
        var copy = Instantiate(shot, Transform.Position, 0f);
        var right = Transform.Right;
        copy.GetRequiredComponent<Rigidbody2D>().AddForce(new Vector2(right.X, right.Y) * thrust);
        sound01.Play();
    }

    public void OnBecameInvisible() => Destroy(shot);

    protected virtual void BeforeLaunch() { }
}

/// <summary>Stage mode's launcher, which also notes each launch in the diagnostic log.</summary>
public sealed class Shot : SuperShotLauncher<Move>
{
    protected override void BeforeLaunch() => World.Log.Info("テストーーー");
}

public sealed class Shot_Endless : SuperShotLauncher<Move_Endless>;

public sealed class Shot_Endless_Next : SuperShotLauncher<Move_Endless_Next>;

public sealed class Shot_How_to_Play : SuperShotLauncher<Move_How_to_Play>;
