namespace Tharvel.Game.Scenes;

/// <summary>Swings a title element left and right, turning once it reaches a bound.</summary>
public sealed class Title_move : Component, IStart, IUpdate
{
    private const float LeftBound = -237f;
    private const float RightBound = 232f;

    private RectTransform _rect = null!;

    public float title_move_x = 3f;

    public void Start() => _rect = GetRequiredComponent<RectTransform>();

    public void Update()
    {
        var x = _rect.AnchoredPosition.X + title_move_x;
        _rect.AnchoredPosition = new Vector2(x, _rect.AnchoredPosition.Y);
        if (x <= LeftBound || x >= RightBound) title_move_x = -title_move_x;
    }
}
