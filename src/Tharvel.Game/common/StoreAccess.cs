using Tharvel.Engine.Storage;

namespace Tharvel.Game.Common;

internal static class StoreAccess
{
    /// <summary>The key-value store of the component's world; a world without one cannot run the game's saving components.</summary>
    public static KeyValueStore RequiredStore(this Component component) =>
        component.World.Store ?? throw new InvalidOperationException($"{component.GetType().Name} on '{component.GameObject.Path}' needs the key-value store, and the world has none.");
}
