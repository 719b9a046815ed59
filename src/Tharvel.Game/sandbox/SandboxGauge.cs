namespace Tharvel.Game.Sandbox;

/// <summary>Fills a radial gauge over <see cref="fillTime"/> seconds, then starts again.</summary>
public sealed class SandboxGauge : Component, IStart, IUpdate
{
    private Image _image = null!;

    public float fillTime = 3f;

    public void Start() => _image = GetRequiredComponent<Image>();

    public void Update()
    {
        var next = _image.FillAmount + GameTime.DeltaTime / fillTime;
        _image.FillAmount = next >= 1f ? 0f : next;
    }
}
