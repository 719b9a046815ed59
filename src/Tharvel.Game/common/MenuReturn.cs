namespace Tharvel.Game.Common;

/// <summary>
/// The title's next start opens at its menu instead of the film's first caption: the player comes
/// back from something the menu opened (its rewarded video) and has seen the film already.
/// </summary>
public sealed class MenuReturn
{
    private bool _asked;

    public static void AskFor(World world)
    {
        if (world.Services.Find<MenuReturn>() is not { } back) world.Services.Add(back = new MenuReturn());
        back._asked = true;
    }

    /// <summary>Whether the title was asked to open at its menu; the ask is used up.</summary>
    public static bool Take(World world)
    {
        if (world.Services.Find<MenuReturn>() is not { _asked: true } back) return false;
        back._asked = false;
        return true;
    }
}
