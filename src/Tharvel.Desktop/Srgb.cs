/*
 * Decodes channels through a 256-entry table built once at type initialization, and encodes by
 * computing the curve per call.
 */
namespace Tharvel.Desktop;

/// <summary>The sRGB transfer curve: 8-bit channel values to linear light and back.</summary>
internal static class Srgb
{
    private static readonly float[] Linear = BuildLinear();

    public static float ToLinear(byte value) => Linear[value];

    public static byte FromLinear(float linear)
    {
        // Light outside 0 to 1 saturates instead of overflowing the byte cast; 0.5 encodes to 188.
        var v = Math.Clamp(linear, 0f, 1f);
        var s = v <= 0.0031308f ? v * 12.92f : 1.055f * MathF.Pow(v, 1f / 2.4f) - 0.055f;
        return (byte)MathF.Round(s * 255f);
    }

    private static float[] BuildLinear()
    {
        var table = new float[256];
        for (var i = 0; i < 256; i++)
        {
            var v = i / 255.0;
            // Entries 0 to 10 take the straight segment, the rest the power curve.
            table[i] = (float)(v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4));
        }
        return table;
    }
}
