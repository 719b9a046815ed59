namespace Tharvel.ContentGen;

/// Light effects drawn by code.
sealed partial class Sprites
{
    const int ShotFrames = 4;

    /// The super shot flying right, one 32×16 cell of its shimmer: a crescent of light bulging
    /// forward, outlined, with a trail of streaks and sparks that shifts from cell to cell.
    Picture SuperShot(int frame)
    {
        const int w = 32, h = 16;
        const double cy = 7.5, outerX = 20.5, outerR = 6.9, innerX = 14.8, innerR = 7.3;
        var shot = new Picture(w, h);
        Rgba rim = palette["steel_light"], body = palette["tunic_light"], core = palette["tunic"];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                double dOuter = Distance(x, y, outerX, cy), dInner = Distance(x, y, innerX, cy);
                if (dOuter > outerR || dInner < innerR)
                    continue;
                // Brightest along the leading edge, deepening toward the hollow of the crescent.
                shot[x, y] = outerR - dOuter < 1.3 ? rim : dInner - innerR < 1.2 ? core : body;
            }
        shot.Outline(Outline);

        // Streaks behind the crescent, longer or shorter on each cell, fading toward their tail.
        (int Y, int Length)[] streaks = [(3, 7), (5, 11), (7, 15), (8, 13), (10, 10), (12, 6)];
        for (var s = 0; s < streaks.Length; s++)
        {
            var (sy, length) = streaks[s];
            length += (frame + s) % ShotFrames * 2 - 3;
            var head = (int)(innerX + Math.Sqrt(Math.Max(0, innerR * innerR - (sy - cy) * (sy - cy))));
            for (var i = 0; i < length; i++)
            {
                var fade = 1 - i / (double)length;
                if (shot[head - i, sy].A == 0)
                    shot[head - i, sy] = (i < 3 ? rim : body).WithAlpha((byte)(60 + 190 * fade));
            }
        }
        for (var n = 0; n < 3; n++)
        {
            int x = 2 + (int)(Pattern.Random(n, frame, 21) * 12), y = 2 + (int)(Pattern.Random(n, frame, 22) * 12);
            if (shot[x, y].A == 0)
                shot[x, y] = n == 0 ? palette["gold"] : rim;
        }
        return shot;
    }

    static double Distance(double x, double y, double cx, double cy) =>
        Math.Sqrt((x + 0.5 - cx) * (x + 0.5 - cx) + (y + 0.5 - cy) * (y + 0.5 - cy));
}
