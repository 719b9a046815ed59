namespace Tharvel.Engine.Core;

/// <summary>A world's physics: stepped in every frame that is played, not in a paused one.</summary>
internal interface IPhysicsPhase
{
    void Step(float deltaTime);
}

/// <summary>The input phase: gathers the frame's input and acts on it.</summary>
internal interface IInputPhase
{
    void Process();
}

/// <summary>Tells the renderers that left every camera.</summary>
internal interface IVisibilityPhase
{
    void UpdateVisibility();
}

/// <summary>Sound: follows its sources at the end of every frame, and turns down while the world is paused.</summary>
internal interface IAudioPhase
{
    void Update();

    bool Paused { set; }
}

/// <summary>
/// The systems that take part in a world's frame, handed to it by the world's builder;
/// <see cref="World.Step"/> runs them in its order.
/// </summary>
internal sealed record FramePhases(IPhysicsPhase Physics, IPhysicsPhase Triggers, IInputPhase Input, IVisibilityPhase Visibility, IAudioPhase Audio);

/// <summary>Follows a world's runs from inside its frame: the recorder or the player of replays.</summary>
internal interface IRunHooks
{
    /// <summary>A scene is about to replace the loaded ones.</summary>
    void SceneReplacing(string scene);

    /// <summary>The old scenes are gone and <paramref name="scene"/> is about to be built.</summary>
    void SceneBuilding(string scene);

    /// <summary>Whether a scene read in the background may be activated at the end of this frame.</summary>
    bool MayActivateInBackground();

    /// <summary>After every frame's end-of-frame work.</summary>
    void FrameEnded();
}
