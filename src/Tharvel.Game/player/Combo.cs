using Tharvel.Engine.Content.SceneFiles;

namespace Tharvel.Game.Player;

/// <summary>
/// Counts the hero's combo strikes and shows the count; when the hero is hit it pays a bonus graded by
/// the count into the mode's score and onto the bonus display. The count goes back to 0 in every frame
/// from the hit to the next attack press.
/// </summary>
public abstract class ComboCounter : Component, IStart, IUpdate
{
    public Text comboText = null!;

    private int combo;
    private bool combo_point;
    private ShownNumber _shown;

    public abstract void Start();

    public void Update()
    {
        _shown.Show(comboText, combo);
        combo_point = HeroEndedCombo;
        if (!combo_point) return;
        combo_point = false;
        combo = 0;
    }

    public void AddPoint(int point) => combo += point;

    /// <summary>Pays the bonus for the current count; a count of 0 or less pays nothing.</summary>
    public void Combo_Score()
    {
        var bonus = BonusFor(combo);
        if (bonus == 0) return;
        PayIntoScore(bonus);
        var display = FindRequiredObjectOfType<Combo_Plus>("to show its bonus");
        display.comboPlus = bonus;
    }

    /// <summary>The hero's flag that a hit ended the combo.</summary>
    protected abstract bool HeroEndedCombo { get; }

    protected abstract void PayIntoScore(int bonus);

    private static int BonusFor(int combo) => combo switch
    {
        >= 50 => 100,
        >= 40 => 80,
        >= 30 => 60,
        >= 20 => 40,
        >= 10 => 20,
        >= 1 => 5,
        _ => 0,
    };
}

/// <summary>A combo counter reading the hero <typeparamref name="THero"/> and paying into <typeparamref name="TScore"/>.</summary>
public abstract class ComboCounter<THero, TScore> : ComboCounter
    where THero : HeroController
    where TScore : ScoreKeeper<TScore>
{
    /// <summary>Scene-set for Stage mode's counter; the others take the hero from "c_wait".</summary>
    public THero script = null!;

    public override void Start()
    {
        var c_wait = FindRequired(ObjectNames.Hero);
        script = TakeHero(c_wait);
    }

    protected virtual THero TakeHero(GameObject c_wait) => c_wait.GetRequiredComponent<THero>();

    protected override bool HeroEndedCombo => script.combo_score_f;

    protected override void PayIntoScore(int bonus)
    {
        var score = FindRequiredObjectOfType<TScore>("to pay its bonus into");
        score.AddPoint(bonus);
    }
}

/// <summary>Stage mode's combo counter: its hero is set by the scene.</summary>
[SceneMustSet(nameof(script))]
public sealed class Combo : ComboCounter<Move, Score>
{
    protected override Move TakeHero(GameObject c_wait) => script;
}

public sealed class Combo_Endless : ComboCounter<Move_Endless, Score_Endless>;

public sealed class Combo_Endless_Next : ComboCounter<Move_Endless_Next, Score_Endless_Next>;

/// <summary>Shows the last combo bonus paid.</summary>
public sealed class Combo_Plus : Component, IUpdate
{
    public Text ComboTextPlus = null!;
    public int comboPlus;
    private ShownNumber _shown;

    public void AddComboPoint(int point) => comboPlus = point;

    public void Update() => _shown.Show(ComboTextPlus, comboPlus);
}
