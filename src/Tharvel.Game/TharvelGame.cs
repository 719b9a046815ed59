using Tharvel.Game.Autoplay;
using Tharvel.Game.Hosting;
using Tharvel.Game.Modes;
using Tharvel.Game.Pause;
using Tharvel.Services.Cloud;

namespace Tharvel.Game;

/// <summary>The game as the engine sees it: its first scene, the assemblies its scenes' components come from, its built-in player, its settings and the rules its scenes keep.</summary>
public static class TharvelGame
{
    /// <summary>The scene the program opens with when no other is asked for.</summary>
    public const string FirstScene = SceneNames.Boot;

    public static GameDefinition Definition { get; } =
        new(FirstScene, [typeof(World).Assembly, typeof(CloudStores).Assembly, typeof(TharvelGame).Assembly])
        {
            Autoplay = world => new AutoPlayer(world.Random.Seed),
            Prepare = Prepare,
            SceneRules = [new KitRule()],
            Runs = Runs.Rules,
        };

    // Once the world exists, before the first scene.
    private static void Prepare(World world)
    {
        // Every mode's best score is one key: no save, of this copy or another, ever lowers it.
        world.Store?.KeepHighest(StoreKeys.HighScore);
        PlayerSettings.Apply(world);
        Controls.Apply(world);
        // An online board ranks Endless runs played from the server's tickets, fetched ahead.
        if (world.Services.Find<ICloudStore>() is ParseCloudStore online) world.Services.Add(online.TicketsFor(ModeNames.Endless));
    }
}
