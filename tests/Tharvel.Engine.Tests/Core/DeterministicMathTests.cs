/*
 * Pins the engine's sine, cosine and arc tangent to exact bit patterns, then compares them with
 * the platform's functions over a wide sweep. The pinned rows guard sameness between machines and
 * the sweep guards accuracy, so a change to the maths has to satisfy both.
 */
using Tharvel.Engine.Core;
using Tharvel.Engine.Maths;

namespace Tharvel.Engine.Tests.Core;

/// <summary>The simulation's trigonometry gives the same bits everywhere, and agrees with the platform's to a float's last bits.</summary>
public sealed class DeterministicMathTests
{
    // Bits computed once; a runtime, processor or system that gave others would part replays.
    [Theory]
    [InlineData(0.5f, 0x3EF57744u, 0x3F60A940u)]
    [InlineData(1f, 0x3F576AA4u, 0x3F0A5140u)]
    [InlineData(-2.25f, 0xBF472FCEu, 0xBF20CFFDu)]
    [InlineData(3.14159265f, 0xB3BBBD2Eu, 0xBF800000u)]
    [InlineData(100f, 0xBF01A12Eu, 0x3F5CC0EEu)]
    [InlineData(1234.5f, 0x3E14E299u, 0xBF7D4796u)]
    public void Sine_and_cosine_give_the_same_bits_on_every_machine(float x, uint sin, uint cos)
    {
        var (s, c) = DeterministicMath.SinCos(x);
        // Compares bits because float equality takes 0 and -0 as the same. The row near pi expects
        // a tiny negative sine, as the nearest float lies just above pi.
        Assert.Equal((sin, cos), (BitConverter.SingleToUInt32Bits(s), BitConverter.SingleToUInt32Bits(c)));
        // The single functions must give the same values as the pair, so callers may mix them.
        Assert.Equal((s, c), (DeterministicMath.Sin(x), DeterministicMath.Cos(x)));
    }

    [Theory]
    [InlineData(1f, 2f, 0x3EED6338u)]
    [InlineData(-3f, -0.5f, 0xBFDE3372u)]
    [InlineData(720f, 1280f, 0x3F032BF5u)]
    [InlineData(0.001f, -5f, 0x40490C94u)]
    public void Arc_tangent_gives_the_same_bits_on_every_machine(float y, float x, uint bits) =>
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(DeterministicMath.Atan2(y, x)));

    [Fact]
    public void A_rotation_of_nothing_is_exactly_none()
    {
        Assert.Equal((0f, 1f), DeterministicMath.SinCos(0f));
        // Compared without tolerance: an unrotated object must not drift by a rounding error.
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), Transform.Rotate(new System.Numerics.Vector3(3, 4, 5), 0f));
    }

    [Fact]
    public void Over_the_angles_of_a_game_they_agree_with_the_platform_to_its_last_bits()
    {
        // Angles run from -200 to 200 radians, many turns either way, and y runs from -67 to 53.
        for (var i = -20000; i <= 20000; i++)
        {
            var x = i * 0.01f;
            var (s, c) = DeterministicMath.SinCos(x);
            Assert.True(MathF.Abs(s - MathF.Sin(x)) <= 2e-7f && MathF.Abs(c - MathF.Cos(x)) <= 2e-7f, $"x = {x}");
            var y = i * 0.003f - 7f;
            Assert.True(MathF.Abs(DeterministicMath.Atan2(y, x) - MathF.Atan2(y, x)) <= 4e-7f, $"atan2({y}, {x})");
        }
        // The sign of zero matters here: -0 gives minus pi, where +0 would give plus pi.
        Assert.Equal(MathF.Atan2(-0f, -1f), DeterministicMath.Atan2(-0f, -1f));
        // With x at zero the ratio y / x is undefined, so this needs its own answer, half of pi.
        Assert.Equal(MathF.Atan2(1f, 0f), DeterministicMath.Atan2(1f, 0f));
    }
}
