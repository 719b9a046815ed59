/*
 * Holds a pixel's colour as four bytes compared by value, which lets Picture.Recoloured use it as
 * a dictionary key.
 */
using System.Globalization;

namespace Tharvel.ContentGen;

/// An 8-bit straight-alpha colour.
readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);

    /// Parses RRGGBB or RRGGBBAA.
    public static Rgba Parse(string hex)
    {
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not an RRGGBB or RRGGBBAA colour");
        // Six digits are moved up to make room for full alpha: FF8000 becomes FF8000FF, read as
        // 255, 128, 0, 255.
        if (hex.Length == 6)
            v = (v << 8) | 0xFF;
        return new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(byte alpha) => this with { A = alpha };
}
