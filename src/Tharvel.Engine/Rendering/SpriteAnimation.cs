using Tharvel.Engine.Core;

namespace Tharvel.Engine.Rendering;

/// <summary>
/// Shows a list of sprites on its object's sprite renderer, one after another at a fixed rate,
/// looping. Removing the component stops the animation where it is.
/// </summary>
public sealed class SpriteAnimation : Component, IStart, IUpdate
{
    private SpriteRenderer _renderer = null!;
    private float _elapsed;

    public List<Sprite> Frames { get; set; } = [];

    public float FramesPerSecond { get; set; } = 8f;

    public bool Loop { get; set; } = true;

    public void Start() => _renderer = GameObject.GetRequiredComponent<SpriteRenderer>();

    public void Update()
    {
        if (Frames.Count == 0) return;
        var index = (int)(_elapsed * FramesPerSecond);
        index = Loop ? index % Frames.Count : System.Math.Min(index, Frames.Count - 1);
        _renderer.Sprite = Frames[index];
        _elapsed += GameTime.DeltaTime;
    }
}
