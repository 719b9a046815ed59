namespace Tharvel.Game.Enemies;

/// <summary>
/// Plays its object's texture as a sheet of <see cref="_uvTieX"/> × <see cref="_uvTieY"/> cells,
/// row by row from the top-left, at <see cref="_fps"/> cells per second of the scene clock, looping.
/// </summary>
public sealed class sprite_sheet : Component, IStart, IUpdate
{
    public int _uvTieX = 1;
    public int _uvTieY = 1;
    public int _fps = 10;
    private Vector2 _size;
    private SpriteRenderer? _myRenderer;
    private int _lastIndex = -1;

    public void Start()
    {
        _size = new Vector2(1f / _uvTieX, 1f / _uvTieY);
        _myRenderer = GetComponent<SpriteRenderer>();
        if (_myRenderer is null) Enabled = false;
    }

    public void Update()
    {
        var index = (int)(Time.SinceSceneLoad * _fps) % (_uvTieX * _uvTieY);
        if (index == _lastIndex) return;

        var column = index % _uvTieX;
        var row = index / _uvTieX;
        // Texture v grows upwards, so the top row sits at 1 − h.
        var offset = new Vector2(column * _size.X, 1f - _size.Y - row * _size.Y);
        var material = _myRenderer!.Material;
        material.SetTextureOffset(Material.MainTexture, offset);
        material.SetTextureScale(Material.MainTexture, _size);
        _lastIndex = index;
    }
}
