namespace Tharvel.Game.Scenes;

/// <summary>Sends a player whose store has never been set up to the user check first.</summary>
public sealed class Initial_Startup : Component, IStart
{
    public void Start()
    {
        // A world without a store (a bare test world) holds no key either.
        if (World.Store?.HasKey(StoreKeys.Init) != true) SaveDataInitialize();
    }

    private void SaveDataInitialize() => World.Scenes.Load(SceneNames.UserCheck);
}
