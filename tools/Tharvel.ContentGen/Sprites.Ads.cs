namespace Tharvel.ContentGen;

/// The house ads for the game itself, built from its own figures and backdrop. The interstitial
/// and the video are composed at half size and doubled, so their pixels match the game's at 2×.
sealed partial class Sprites
{
    const int VideoFrames = 8, VideoWidth = 160, VideoHeight = 90, VideoGround = 72;

    /// Where the hero stands and where the skeleton is on each frame of the promo video,
    /// and what happens: it walks in, is struck, flies back, bursts and lies in a heap.
    static readonly (string Hero, int SkeletonX, int SkeletonLift, string Event)[] VideoScript =
    [
        ("hero_wait", 112, 0, "walk"), ("hero_wait", 98, 0, "walk"), ("hero_attack1", 84, 0, "walk"),
        ("hero_attack2", 64, 0, "strike"), ("hero_attack2", 80, 4, "knock"), ("hero_wait", 86, 0, "burst"),
        ("hero_wait", 86, 0, "heap"), ("hero_attack1", 86, 0, "cheer"),
    ];

    IEnumerable<Sprite> Ads()
    {
        yield return new Sprite("ad_banner", AdBanner());
        yield return new Sprite("ad_interstitial", AdInterstitial());
        yield return new Sprite("ad_video", Picture.Strip([.. Enumerable.Range(0, VideoFrames).Select(VideoFrame)], columns: 4))
        { Cell = (VideoWidth * 2, VideoHeight * 2) };
    }

    /// A 640×45 strip: the hero firing a super shot at a column of every kind of skeleton on the
    /// left, a calm dark panel on the right for the words the game writes there, all in a gold frame.
    Picture AdBanner()
    {
        const int w = 640, h = 45, split = 300;
        var banner = new Picture(w, h);
        var sky = Sky();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var edge = split + (h - y) / 3;
                banner[x, y] = x < edge ? sky[(x + 330) % ViewWidth, 230 + y]
                    : Pattern.Dither(palette["sky_night"], palette["sky_violet"], (x - edge) / 500.0 + y / 300.0, x, y);
            }
        var ground = Ground(Grass);
        banner.Draw(ground.Crop(0, 0, split + 20, 10), 0, h - 8);

        banner.Draw(Outlined("hero_attack2", 48, 48), 6, h - 47);
        banner.Draw(SuperShot(1), 56, h - 31);
        for (var i = 0; i < SkeletonKinds.Length; i++)
            banner.Draw(SkeletonCell(SkeletonKinds[i], i % WalkSteps), 104 + i * 46, h - 47);

        // A gold divider along the panel's slanted edge, and the frame.
        for (var y = 0; y < h; y++)
        {
            var edge = split + (h - y) / 3;
            banner[edge - 1, y] = Outline;
            banner[edge, y] = palette["gold"];
            banner[edge + 1, y] = palette["gold_shade"];
            banner[edge + 2, y] = Outline;
        }
        Frame(banner);
        return banner;
    }

    /// A 640×360 promo: the hero on a ledge at the left facing a dragon that rears over a castle
    /// against the setting sun; the lower third is plain shadow for the text and the close button.
    Picture AdInterstitial()
    {
        const int w = 320, h = 180, ledge = 118;
        var scene = new Picture(w, h);
        scene.Draw(Sky().Crop(190, 150, w, h), 0, 0);

        Keep(scene, 200, ledge);
        var dragon = Dragon();
        scene.Draw(dragon, 136, 4);

        for (var x = 0; x < w; x++)
        {
            var top = ledge + (int)Math.Round(2 * Math.Sin(x / 23.0) + (x > 110 ? (x - 110) / 14.0 : 0));
            for (var y = top; y < h; y++)
                scene[x, y] = y == top ? Outline : Pattern.Dither(palette["hills"], palette["sky_night"], (y - top) / 24.0, x, y);
        }
        scene.Draw(Outlined("hero_wait", 48, 48), 44, ledge - 47);
        var big = scene.Scaled(2);
        Frame(big);
        return big;
    }

    /// One frame of the promo video, 320×180: the hero at the left and a soldier skeleton walking
    /// in from the right over the stage's own sky and ground.
    Picture VideoFrame(int frame)
    {
        var (hero, skeletonX, lift, happening) = VideoScript[frame];
        var scene = new Picture(VideoWidth, VideoHeight);
        scene.Draw(Sky().Crop(340, 190, VideoWidth, VideoHeight), 0, 0);
        scene.Draw(HillStrip(Woodland).Crop(frame * 3, 50, VideoWidth, 40), 0, VideoGround - 34);
        scene.Draw(Ground(Grass).Crop(frame * 6, 0, VideoWidth, VideoHeight - VideoGround + 6), 0, VideoGround - 6);

        const int heroX = 20, figureTop = VideoGround - 46;
        scene.Draw(Outlined(hero, 48, 48), heroX, figureTop);
        switch (happening)
        {
            case "walk":
                scene.Draw(SkeletonCell("skeleton_f", frame % WalkSteps), skeletonX, figureTop);
                break;
            case "strike":
                scene.Draw(SkeletonCell("skeleton_f", 3), skeletonX, figureTop);
                Burst(scene, skeletonX + 8, figureTop + 24, 7);
                break;
            case "knock":
                scene.Draw(SkeletonCell("skeleton_f", 0), skeletonX, figureTop - lift);
                Burst(scene, skeletonX + 4, figureTop + 20, 4);
                break;
            case "burst":
                // The pieces fly apart from where the skeleton stood.
                (int Piece, int Dx, int Dy)[] pieces = [(0, 2, -8), (1, 16, -2), (2, 6, 14), (3, 20, 18), (1, -4, 10)];
                foreach (var (piece, dx, dy) in pieces)
                    scene.Draw(Outlined("debris_" + DebrisNames[piece], 16, 16), skeletonX + dx, figureTop + 14 + dy);
                Burst(scene, skeletonX + 16, figureTop + 26, 9);
                break;
            default:
                scene.Draw(SkeletonDebris("skeleton_f"), skeletonX, figureTop);
                if (happening == "cheer")
                {
                    scene.Draw(Outlined("icon_super", 24, 24), skeletonX + 4, figureTop - 4);
                    Burst(scene, heroX + 40, figureTop + 2, 3);
                }
                break;
        }
        var big = scene.Scaled(2);
        Frame(big);
        return big;
    }

    static readonly string[] DebrisNames = ["skull", "bone_long", "ribs", "bone_short"];

    /// A star-shaped flash of impact: light rays in eight directions around a bright core.
    void Burst(Picture picture, int cx, int cy, int radius)
    {
        for (var ray = 0; ray < 8; ray++)
        {
            var length = ray % 2 == 0 ? radius : radius * 0.6;
            double dx = Math.Cos(ray * Math.PI / 4), dy = Math.Sin(ray * Math.PI / 4);
            for (var r = 0.0; r <= length; r += 0.5)
                picture[cx + (int)Math.Round(dx * r), cy + (int)Math.Round(dy * r)] = r < length * 0.5 ? palette["steel_light"] : palette["gold"];
        }
        picture.Fill(cx - 1, cy - 1, 3, 3, palette["steel_light"]);
    }

    /// The ad's frame: a dark line outside a gold one, so the panel reads as a card laid over the game.
    void Frame(Picture picture)
    {
        for (var x = 0; x < picture.Width; x++)
            for (var y = 0; y < picture.Height; y++)
            {
                var ring = Math.Min(Math.Min(x, y), Math.Min(picture.Width - 1 - x, picture.Height - 1 - y));
                if (ring == 0 || ring == 3)
                    picture[x, y] = Outline;
                else if (ring == 1)
                    picture[x, y] = palette["gold"];
                else if (ring == 2)
                    picture[x, y] = palette["gold_shade"];
            }
    }

    /// A castle keep with towers, dark against the sun, lit windows, its base at <paramref name="baseY"/>.
    void Keep(Picture picture, int x0, int baseY)
    {
        var keep = new Picture(picture.Width, picture.Height);
        (int X, int Width, int Height)[] towers = [(0, 12, 44), (12, 30, 28), (42, 14, 62), (56, 26, 34), (82, 11, 48), (93, 24, 22)];
        foreach (var (x, width, height) in towers)
        {
            var top = baseY - height;
            keep.Fill(x0 + x, top, width, height + 4, palette["hills"]);
            for (var c = 0; c < width; c += 4)
                keep.Fill(x0 + x + c, top - 3, 2, 3, palette["hills"]);   // battlements
        }
        keep.FillPolygon([(x0 + 41, baseY - 62), (x0 + 49, baseY - 80), (x0 + 57, baseY - 62)], palette["hills"]);  // the spire
        keep.Outline(Outline);
        foreach (var (x, y) in new[] { (5, 30), (48, 50), (48, 38), (20, 18), (64, 24), (86, 36), (100, 14) })
            keep.Fill(x0 + x, baseY - y, 2, 3, palette["ember"]);
        picture.Draw(keep, 0, 0);
    }

    /// A dragon in flight facing left, 160×90: a dark silhouette with wings raised, an ember eye and
    /// fire gathering in its jaws.
    Picture Dragon()
    {
        var dragon = new Picture(160, 90);
        (double, double)[] farWing = [(90, 42), (104, 10), (112, 4), (146, 0), (134, 16), (128, 12), (124, 28), (114, 22), (108, 36), (100, 34)];
        (double, double)[] nearWing = [(86, 44), (76, 12), (70, 6), (34, 2), (46, 18), (54, 14), (58, 30), (68, 24), (72, 40), (80, 46)];
        (double, double)[] body = [(58, 48), (70, 40), (90, 38), (108, 44), (112, 52), (102, 60), (80, 63), (64, 58)];
        (double, double)[] neck = [(70, 44), (58, 35), (48, 28), (42, 24), (38, 32), (48, 38), (58, 48), (64, 54)];
        (double, double)[] head = [(22, 30), (30, 23), (42, 21), (49, 27), (45, 34), (34, 35), (26, 36), (20, 34)];
        (double, double)[] horn = [(40, 22), (50, 10), (45, 24)];
        (double, double)[] tail = [(106, 46), (124, 52), (140, 62), (154, 76), (148, 74), (134, 67), (120, 60), (104, 58)];
        (double, double)[] tailTip = [(150, 72), (160, 68), (156, 80)];
        (double, double)[] legs = [(76, 58), (72, 70), (66, 74), (74, 74), (82, 60), (94, 58), (96, 70), (90, 74), (98, 74), (102, 56)];

        var back = new Picture(160, 90);
        back.FillPolygon(farWing, palette["hills"]);
        back.Outline(Outline);
        dragon.Draw(back, 0, 0);
        var front = new Picture(160, 90);
        foreach (var part in new[] { tail, tailTip, body, legs, neck, head, horn })
            front.FillPolygon(part, palette["sky_night"]);
        front.Outline(Outline);
        dragon.Draw(front, 0, 0);
        var wing = new Picture(160, 90);
        wing.FillPolygon(nearWing, palette["hills"]);
        foreach (var (fx, fy) in new[] { (34, 2), (46, 18), (58, 30), (72, 40) })
            wing.Line(76, 12, fx, fy, palette["sky_violet"]);   // the wing's finger bones
        wing.Outline(Outline);
        dragon.Draw(wing, 0, 0);

        dragon.Fill(30, 26, 3, 2, palette["ember"]);
        dragon[31, 26] = palette["gold"];
        foreach (var (x, y, c) in new[] { (20, 33, "ember"), (18, 32, "gold"), (17, 34, "ember"), (15, 33, "sky_glow"), (19, 35, "red") })
            dragon[x, y] = palette[c];
        return dragon;
    }
}
