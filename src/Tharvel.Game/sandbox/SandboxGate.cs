namespace Tharvel.Game.Sandbox;

/// <summary>A trigger area that counts the tagged objects passing through it and says so on a text.</summary>
public sealed class SandboxGate : Component, ITriggerEnter2D
{
    public string watchedTag = "Skeleton";
    public Text? label;
    public int passes;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Tag != watchedTag) return;
        passes++;
        if (label is not null) label.Content = string.Create(CultureInfo.InvariantCulture, $"{other.GameObject.Name} crossed the gate ×{passes}");
    }
}
