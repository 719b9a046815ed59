namespace Tharvel.Engine.Maths;

/// <summary>
/// The trigonometry of the simulation, the same to the last bit on every machine and system. The
/// platform's sine, cosine and arc tangent may differ in their last bits between runtimes and
/// processors, which would part a replay from its run; these use only additions, multiplications and
/// divisions in double precision (which IEEE 754 rounds the same everywhere), then round to float.
/// Their error is below a float's last bit for the angles a game uses (|x| below a few thousand).
/// </summary>
public static class DeterministicMath
{
    public const float PI = 3.14159265358979323846f;

    // π/2 split in two so that x - k·π/2 loses nothing for the k of a game's angles (Cody and Waite).
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double TwoOverPi = 0.63661977236758134;
    private const double QuarterPi = 0.78539816339744831;
    private const double TanEighthPi = 0.41421356237309503;

    public static float Sin(float x) => (float)SinCosCore(x).Sin;

    public static float Cos(float x) => (float)SinCosCore(x).Cos;

    public static (float Sin, float Cos) SinCos(float x)
    {
        var (sin, cos) = SinCosCore(x);
        return ((float)sin, (float)cos);
    }

    /// <summary>The angle of (x, y) from the x axis, in radians from −π to π, as <c>Math.Atan2</c> defines it.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        if (y == 0f && x == 0f) return float.IsNegative(x) ? (float.IsNegative(y) ? -PI : PI) : y; // ±0 or ±π, as the platform does
        double ax = Math.Abs((double)x), ay = Math.Abs((double)y);
        double angle;
        if (double.IsInfinity(ax) || double.IsInfinity(ay))
            angle = double.IsInfinity(ax) && double.IsInfinity(ay) ? QuarterPi : double.IsInfinity(ay) ? Math.PI / 2 : 0;
        else angle = ay <= ax ? Atan(ay / ax) : Math.PI / 2 - Atan(ax / ay);
        if (x < 0) angle = Math.PI - angle;
        return (float)(float.IsNegative(y) ? -angle : angle);
    }

    private static (double Sin, double Cos) SinCosCore(float angle)
    {
        if (!float.IsFinite(angle)) return (double.NaN, double.NaN);
        if (angle == 0f) return (angle, 1.0); // keeps the sign of zero, and a rotation of 0 exactly none
        double x = angle;
        var k = Math.Round(x * TwoOverPi);
        var r = x - k * HalfPiHigh - k * HalfPiLow;
        var sin = SinPolynomial(r);
        var cos = CosPolynomial(r);
        return ((long)k & 3) switch
        {
            0 => (sin, cos),
            1 => (cos, -sin),
            2 => (-sin, -cos),
            _ => (-cos, sin),
        };
    }

    // Taylor series to the 13th and 14th power on |r| ≤ π/4: the first term left out is below 2e-15.
    private static double SinPolynomial(double r)
    {
        var r2 = r * r;
        return r * (1 - r2 / 6 * (1 - r2 / 20 * (1 - r2 / 42 * (1 - r2 / 72 * (1 - r2 / 110 * (1 - r2 / 156))))));
    }

    private static double CosPolynomial(double r)
    {
        var r2 = r * r;
        return 1 - r2 / 2 * (1 - r2 / 12 * (1 - r2 / 30 * (1 - r2 / 56 * (1 - r2 / 90 * (1 - r2 / 132 * (1 - r2 / 182))))));
    }

    // atan(a) for 0 ≤ a ≤ 1: above tan(π/8) through atan(a) = π/4 + atan((a − 1)/(a + 1)), so the
    // series runs on |t| ≤ 0.415, where 16 terms leave less than 1e-13.
    private static double Atan(double a)
    {
        var offset = 0.0;
        if (a > TanEighthPi)
        {
            offset = QuarterPi;
            a = (a - 1) / (a + 1);
        }
        var t2 = a * a;
        var sum = 0.0;
        for (var n = 31; n >= 1; n -= 2) sum = 1.0 / n - t2 * sum;
        return offset + a * sum;
    }
}
