using Tharvel.Engine.Maths;

namespace Tharvel.Game.Scenes;

/// <summary>
/// Fades the text on its object in from invisible, <see cref="speed"/> of opacity a frame. The
/// opacity keeps growing past 1, which draws as fully opaque.
/// </summary>
public sealed class FadeScript_Text : Component, IStart, IUpdate
{
    public float speed = 0.01f;

    private float alfa;
    private float red, green, blue;
    private Text _text = null!;

    public void Start()
    {
        _text = GetRequiredComponent<Text>();
        (red, green, blue) = (_text.Color.R, _text.Color.G, _text.Color.B);
    }

    public void Update()
    {
        _text.Color = new Color(red, green, blue, alfa);
        alfa += speed;
    }
}
