using Tharvel.Engine.Audio;
using Tharvel.Engine.Content;
using Tharvel.Engine.Core;
using Tharvel.Engine.Diagnostics;
using Tharvel.Engine.Input;
using Tharvel.Engine.Localization;
using Tharvel.Engine.Physics3D;
using Tharvel.Engine.Physics;
using Tharvel.Engine.Rendering;
using Tharvel.Engine.Storage;
using Tharvel.Engine.UI;

namespace Tharvel.Engine;

/// <summary>What a world is made with; everything has a headless default.</summary>
public sealed class WorldSettings
{
    public int Seed { get; init; }
    public required ISceneSource Scenes { get; init; }
    public required ContentLibrary Content { get; init; }
    public Log Log { get; init; } = new();
    public EventLog? Events { get; init; }
    public KeyValueStore? Store { get; init; }
    public SystemLanguage Language { get; init; } = SystemLanguage.English;
    public IAudioDevice? AudioDevice { get; init; }
    public ITextMeasurer? TextMeasurer { get; init; }
}

/// <summary>
/// Puts a world together: the core, then each system in the world's services, then the frame's
/// phases in the order <see cref="World.Step"/> runs them. The one place that knows every system.
/// </summary>
public static class WorldBuilder
{
    public static World Build(WorldSettings settings)
    {
        var world = new World(settings.Seed, settings.Scenes, settings.Log, settings.Events, settings.Store, settings.Language);
        var physics = new PhysicsWorld2D(world);
        var triggers = new TriggerWorld3D(world);
        var ui = new UISystem(settings.TextMeasurer ?? new ApproximateTextMeasurer());
        var rendering = new RenderSystem(world) { Overlay = ui };
        var audio = new AudioSystem(settings.AudioDevice);
        var input = new InputSystem(world);
        input.Controls = new ControlInput(world, ui, input);
        world.Services.Add(settings.Content);
        world.Services.Add(physics);
        world.Services.Add(triggers);
        world.Services.Add(rendering);
        world.Services.Add(ui);
        world.Services.Add(audio);
        world.Services.Add(input);
        world.Phases = new FramePhases(physics, triggers, input, rendering, audio);
        return world;
    }
}
