using Microsoft.Xna.Framework;

namespace Tharvel.Desktop;

/// <summary>
/// How a picture looks to a viewer without one kind of cone (protanopia, deuteranopia, tritanopia):
/// the colour matrices of Machado, Oliveira and Fernandes (2009) at full severity, applied in linear
/// RGB. A screenshot taken with the environment variable <see cref="Variable"/> set is also saved
/// seen each way, beside it (<c>shot-protanopia.png</c> …), for the colour check of the benchmarks.
/// </summary>
internal static class ColourVision
{
    public const string Variable = "THARVEL_COLOUR_VISION";

    public static IReadOnlyList<(string Name, float[] Matrix)> Deficiencies { get; } =
    [
        ("protanopia", [0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f]),
        ("deuteranopia", [0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f]),
        ("tritanopia", [1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f]),
    ];

    public static bool Asked => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The picture as the matrix sees it, in place; alpha is kept.</summary>
    public static void Simulate(Span<Color> pixels, float[] m)
    {
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            float r = Srgb.ToLinear(p.R), g = Srgb.ToLinear(p.G), b = Srgb.ToLinear(p.B);
            pixels[i] = new Color(
                Srgb.FromLinear(m[0] * r + m[1] * g + m[2] * b),
                Srgb.FromLinear(m[3] * r + m[4] * g + m[5] * b),
                Srgb.FromLinear(m[6] * r + m[7] * g + m[8] * b),
                p.A);
        }
    }
}
