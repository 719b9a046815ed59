using Tharvel.Game.Modes;
using Tharvel.Game.Player;

namespace Tharvel.Game.Tests.Player;

/// <summary>Combo strikes, the combo display and the bonus a hit pays.</summary>
public sealed class ComboTests
{
    private const int PreviousBonus = 7;

    [Theory]
    [InlineData(Kit.Stage, 1, 5)]
    [InlineData(Kit.Stage, 9, 5)]
    [InlineData(Kit.Stage, 10, 20)]
    [InlineData(Kit.Stage, 20, 40)]
    [InlineData(Kit.Stage, 39, 60)]
    [InlineData(Kit.Endless, 49, 80)]
    [InlineData(Kit.EndlessNext, 50, 100)]
    [InlineData(Kit.Stage, 120, 100)]
    [InlineData(Kit.Endless, 0, 0)]
    public void The_bonus_is_graded_by_the_count_and_paid_into_the_kits_score(Kit kit, int combo, int bonus)
    {
        using var play = new PlayFixture(kit);
        var counter = play.Named<ComboCounter>(ObjectNames.Canvas);
        var display = play.Host.Get<Combo_Plus>("Canvas");
        display.GameObject.SetActive(true); // a hit shows it before paying
        display.comboPlus = PreviousBonus;
        counter.AddPoint(combo);
        counter.Combo_Score();

        int[] registers = [Score.score, Score_Endless.score, Score_Endless_Next.score];
        int[] expected = [0, 0, 0];
        expected[(int)kit] = bonus;
        Assert.Equal(expected, registers);
        Assert.Equal(bonus == 0 ? PreviousBonus : bonus, display.comboPlus); // no bonus leaves the last one shown
    }

    [Fact]
    public void Strikes_count_on_past_the_hidden_display_until_a_hit_pays_and_resets_the_count()
    {
        using var play = new PlayFixture(Kit.Endless);
        var count = play.Host.Find("Canvas/ComboNumber");
        var bonusObjects = new[] { play.Host.Find("Canvas/TextPlus"), play.Host.Find("Canvas/ComboTextPlus") };
        play.OpenBanner(); // so that each firing's flags clear at once
        Assert.False(count.ActiveSelf);

        play.Attack();
        play.Touch(Tags.Skeleton);
        Assert.True(count.ActiveSelf);
        Assert.True(play.Host.Find("Canvas/ComboLabel").ActiveSelf);
        Assert.Equal("1", count.GetRequiredComponent<Text>().Content);

        play.Seconds(2f);
        Assert.False(count.ActiveSelf);
        play.Attack();
        play.Touch(Tags.Skeleton);
        Assert.True(count.ActiveSelf);
        Assert.Equal("2", count.GetRequiredComponent<Text>().Content);

        play.Seconds(0.5f);
        play.Touch(Tags.Skeleton); // not striking: a hit ends the combo
        Assert.Equal(5, Score_Endless.score);
        Assert.Equal("0", count.GetRequiredComponent<Text>().Content);
        Assert.Equal("5", bonusObjects[1].GetRequiredComponent<Text>().Content);
        Assert.All(bonusObjects, o => Assert.True(o.ActiveSelf));

        // The display timer, still running from the last strike, hides the bonus with the count.
        play.Seconds(1.5f);
        Assert.All(bonusObjects, o => Assert.False(o.ActiveSelf));

        // A hit while the display is down pays nothing and leaves the bonus shown.
        play.Touch(Tags.Skeleton);
        play.Seconds(3f);
        Assert.All(bonusObjects, o => Assert.True(o.ActiveSelf));
        Assert.Equal(5, Score_Endless.score);
        Assert.Equal("5", bonusObjects[1].GetRequiredComponent<Text>().Content);
    }

    [Fact]
    public void A_skeleton_struck_while_a_super_shot_flag_is_up_adds_nothing()
    {
        using var play = new PlayFixture(Kit.Stage);
        var count = play.Host.Find("Canvas/ComboNumber");
        play.Attack(); // fires: the closed gate holds the flag up
        play.Touch(Tags.Skeleton);
        Assert.False(count.ActiveSelf);
        Assert.Equal("0", count.GetRequiredComponent<Text>().Content);

        play.OpenBanner();
        play.Step();
        play.Attack();
        play.Touch(Tags.Skeleton);
        Assert.True(count.ActiveSelf);
        Assert.Equal("1", count.GetRequiredComponent<Text>().Content);
        Assert.Empty(play.Damage());
    }
}
