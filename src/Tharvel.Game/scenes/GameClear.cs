namespace Tharvel.Game.Scenes;

/// <summary>
/// The screen after the dragon fell in Stage mode. Its object flips horizontally one scale unit a
/// frame, out to the mirrored −10, over to +10, and once more, where it rests; the interstitial is
/// asked for <see cref="RestSeconds"/> after the second swing ended.
/// </summary>
public sealed class GameClear : InterstitialScreen
{
    private const float SwingLimit = 10f;
    private const float RestSeconds = 2f;
    private const int Swings = 2;

    /// <summary>Swing direction: false shrinks towards −10, true grows towards +10.</summary>
    public bool text_f;

    /// <summary>Frames on which the scale was at +10 or beyond: 1 after the first swing, 2 after the second.</summary>
    public int cnt;

    public override void Start()
    {
        base.Start();
        text_f = false;
        cnt = 0;
    }

    public override void Update()
    {
        var scale = Transform.LocalScale;
        var x = scale.X;
        if (cnt < Swings)
        {
            if (x > -SwingLimit && x <= SwingLimit && !text_f) x -= 1f;
            if (x >= -SwingLimit && x < SwingLimit && text_f) x += 1f;
        }
        if (x >= SwingLimit)
        {
            cnt++;
            text_f = false;
        }
        if (x <= -SwingLimit) text_f = true;
        Transform.LocalScale = new Vector3(x, scale.Y, 0f);

        // `time` counts from the end of the second swing.
        if (cnt >= Swings) RequestInterstitialAfter(RestSeconds);
    }
}
