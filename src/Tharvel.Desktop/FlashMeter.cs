using System.Numerics;

namespace Tharvel.Desktop;

/// <summary>
/// Counts the flashes of a stream of frames, each reduced to a grid of cells holding the mean linear
/// red, green and blue of its pixels. A cell makes a transition when its relative luminance moves by
/// at least <see cref="LuminanceStep"/> (a tenth of the maximum) against the last turn, the darker
/// side below <see cref="DarkerBelow"/>; a red transition when (R − G − B) × 320 moves by more than
/// <see cref="RedStep"/> and the redder side is saturated red (R ≥ 0.8 of R + G + B). A second's
/// count is the largest number of transitions that at least a quarter of the cells made in the last
/// <see cref="WindowFrames"/> frames; a flash is a pair of opposing transitions, so three flashes
/// in a second are six transitions.
/// </summary>
internal sealed class FlashMeter
{
    public const float LuminanceStep = 0.1f;
    public const float DarkerBelow = 0.8f;
    public const float RedStep = 20f;
    public const float SaturatedRed = 0.8f;
    public const int WindowFrames = 60;
    private const ulong WindowMask = (1UL << WindowFrames) - 1;

    private readonly Swing[] _luminance;
    private readonly Swing[] _red;
    private readonly ulong[] _luminanceTurns;
    private readonly ulong[] _redTurns;
    private readonly int[] _histogram = new int[WindowFrames + 1];

    public FlashMeter(int cells)
    {
        Cells = cells;
        _luminance = new Swing[cells];
        _red = new Swing[cells];
        _luminanceTurns = new ulong[cells];
        _redTurns = new ulong[cells];
    }

    public int Cells { get; }

    /// <summary>Transitions in the last second over at least a quarter of the screen, after the frame added last.</summary>
    public int Transitions { get; private set; }

    /// <summary>The same for transitions to and from saturated red.</summary>
    public int RedTransitions { get; private set; }

    /// <summary>Adds a frame: the mean linear red, green and blue of each cell, three floats a cell.</summary>
    public void Add(ReadOnlySpan<float> rgb)
    {
        if (rgb.Length != Cells * 3) throw new ArgumentException($"A frame of {Cells} cells has {Cells * 3} values, not {rgb.Length}.", nameof(rgb));
        for (var i = 0; i < Cells; i++)
        {
            float r = rgb[3 * i], g = rgb[3 * i + 1], b = rgb[3 * i + 2];
            var luminance = 0.2126f * r + 0.7152f * g + 0.0722f * b;
            var sum = r + g + b;
            var saturated = sum > 0 && r >= SaturatedRed * sum;
            var redness = MathF.Max(0, r - g - b) * 320f;
            _luminanceTurns[i] = (_luminanceTurns[i] << 1 | (_luminance[i].TurnsLuminance(luminance) ? 1UL : 0)) & WindowMask;
            _redTurns[i] = (_redTurns[i] << 1 | (_red[i].TurnsRed(redness, saturated) ? 1UL : 0)) & WindowMask;
        }
        Transitions = OverAQuarter(_luminanceTurns);
        RedTransitions = OverAQuarter(_redTurns);
    }

    // The largest count that a quarter of the cells reach.
    private int OverAQuarter(ulong[] turns)
    {
        Array.Clear(_histogram);
        foreach (var mask in turns) _histogram[BitOperations.PopCount(mask)]++;
        var quarter = (Cells + 3) / 4;
        var reached = 0;
        for (var count = WindowFrames; count > 0; count--)
        {
            reached += _histogram[count];
            if (reached >= quarter) return count;
        }
        return 0;
    }

    /// <summary>
    /// One cell's swings: the lowest and highest value since its last turn, which way it last turned,
    /// and whether the highest value was saturated red.
    /// </summary>
    private struct Swing
    {
        private float _low, _high;
        private bool _highSaturated;
        private int _last; // +1 rose, −1 fell, 0 not yet
        private bool _started;

        // Luminance: a change of at least the step whose darker side is below the bound.
        public bool TurnsLuminance(float value)
        {
            Track(value, saturated: false);
            if (_last != 1 && value - _low >= LuminanceStep && _low < DarkerBelow) return Turn(value, 1);
            if (_last != -1 && _high - value >= LuminanceStep && value < DarkerBelow) return Turn(value, -1);
            return false;
        }

        // Red: a change of more than the step whose redder side is saturated red.
        public bool TurnsRed(float value, bool saturated)
        {
            Track(value, saturated);
            if (_last != 1 && value - _low > RedStep && saturated) return Turn(value, 1, saturated);
            if (_last != -1 && _high - value > RedStep && _highSaturated) return Turn(value, -1, saturated);
            return false;
        }

        private void Track(float value, bool saturated)
        {
            if (!_started)
            {
                (_low, _high, _highSaturated, _started) = (value, value, saturated, true);
                return;
            }
            if (value < _low) _low = value;
            if (value >= _high) (_high, _highSaturated) = (value, saturated);
        }

        private bool Turn(float value, int direction, bool saturated = false)
        {
            (_low, _high, _highSaturated, _last) = (value, value, saturated, direction);
            return true;
        }
    }
}
