namespace Tharvel.Game.Scenes;

/// <summary>Comparisons of a timer summed from frame times against the seconds it stands for.</summary>
internal static class SceneTimer
{
    // A float sum of frame times can fall just short of the whole seconds it stands for (240 frames add
    // up to less than 4 s); without this half-frame allowance a timer would fire a frame late.
    private const float RoundingAllowance = 0.5f * GameTime.FrameDuration;

    public static bool Reached(float time, float seconds) => time >= seconds - RoundingAllowance;
}
