using Ombrix.ArtGen.Imaging;
using static Ombrix.ArtGen.Imaging.Shapes;

namespace Ombrix.ArtGen.Ui;

/// <summary>
/// The card reveal's pictures: white particle art (spark, circle, flare) tinted by the emitters, a card frame
/// per rarity and the placeholder shown for a card whose picture cannot be read.
/// </summary>
public static class RevealArt
{
    /// <summary>Frame colours by rarity, in rarity order (Common .. Legendary), matching the game's rarity colours.</summary>
    private static readonly (string Name, Col Main, Col Light)[] Rarities =
    {
        ("common", Col.Hex("c0c0c0"), Col.Hex("f2f2f2")),
        ("uncommon", Col.Hex("c3b697"), Col.Hex("f4ecd6")),
        ("rare", Col.Hex("2b88c1"), Col.Hex("9fdcff")),
        ("epic", Col.Hex("b05cc7"), Col.Hex("f0c2ff")),
        ("legendary", Col.Hex("f2a400"), Col.Hex("fff1a8")),
    };

    public const int FrameWidth = 512, FrameHeight = 748;

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var jobs = new List<(string File, Func<Picture> Draw)>
        {
            ("spark.png", Spark),
            ("circle.png", Circle),
            ("flare.png", Flare),
            ("card_placeholder.png", Placeholder),
        };
        for (int i = 0; i < Rarities.Length; i++)
        {
            int rarity = i;
            jobs.Add(($"card_frame_{Rarities[i].Name}.png", () => Frame(rarity)));
        }
        Parallel.ForEach(jobs, job => job.Draw().Save(Path.Combine(folder, job.File)));
    }

    // A bright core with a soft halo and four thin rays: reads as a spark when small and spinning.
    private static Picture Spark() => WhiteLight(64, (dx, dy, r) =>
    {
        double core = Math.Exp(-r * r * 40);
        double halo = Math.Max(0, 1 - r) * Math.Max(0, 1 - r) * 0.45;
        double rays = (Math.Exp(-dx * dx * 900) + Math.Exp(-dy * dy * 900)) * Math.Max(0, 1 - r) * 0.8;
        return core + halo + rays;
    });

    /// <summary>A square of white whose opacity is given at each pixel's offset from the centre (-1..1) and its distance.</summary>
    internal static Picture WhiteLight(int n, Func<double, double, double, double> alpha)
    {
        double c = n / 2.0;
        var p = new Picture(n, n);
        p.PaintAll((x, y) =>
        {
            double dx = (x + 0.5 - c) / c, dy = (y + 0.5 - c) / c;
            return Col.White.WithAlpha(Math.Clamp(alpha(dx, dy, Math.Sqrt(dx * dx + dy * dy)), 0, 1));
        });
        return p;
    }

    // A thin soft ring: expanding white circles of the burst.
    private static Picture Circle() => WhiteLight(128, (_, _, r) =>
        Math.Exp(-Math.Pow((r - 0.86) / 0.06, 2)) + (r < 0.86 ? Math.Pow(r / 0.86, 6) * 0.18 : 0));

    // A lens flare blink: a round glow crossed by a long horizontal streak and a shorter vertical one.
    private static Picture Flare() => WhiteLight(128, (dx, dy, r) =>
        Math.Exp(-r * r * 14) * 0.9 +
        Math.Exp(-dy * dy * 1600) * Math.Max(0, 1 - Math.Abs(dx)) +
        Math.Exp(-dx * dx * 1600) * Math.Max(0, 1 - Math.Abs(dy) * 1.6) * 0.7);

    private static Picture Frame(int rarity)
    {
        const int w = FrameWidth, h = FrameHeight;
        var (_, main, light) = Rarities[rarity];
        var dark = main.Scale(0.35);
        var p = new Picture(w, h);
        var border = Mask.Of(w, h, RoundRect(6, 6, w - 6, h - 6, 34)).Subtract(Mask.Of(w, h, RoundRect(24, 24, w - 24, h - 24, 22)));
        var body = Mask.Of(w, h, RoundRect(22, 22, w - 22, h - 22, 24));

        // Body: deep night blue with a wash of the rarity colour rising from the bottom.
        p.Paint(body, (x, y) =>
        {
            double t = y / (double)h;
            var baseCol = Col.Ramp(t, Col.Hex("1a1d3d"), Col.Hex("12142c"), Col.Hex("0c0d1f"));
            return Col.Lerp(baseCol, dark, Math.Pow(t, 2.2) * 0.55);
        });
        // Diagonal sheen lines across the body, faint.
        p.AddLight(body, (x, y) => Col.White.WithAlpha(Math.Pow(Math.Max(0, Math.Sin((x + y * 0.6) * 0.05)), 24) * 0.06));

        // Picture window: a darker inset with a thin light rim (the picture sits over it).
        var window = Mask.Of(w, h, RoundRect(40, 44, w - 40, 362, 14));
        p.Paint(window.Clone().Dilated(3), light, 0.5);
        p.Paint(window, (x, y) => Col.Lerp(Col.Hex("05060f"), dark, 0.35 + 0.3 * y / 362.0));

        // Name plate: a band of the rarity colour, fading at its ends.
        var plate = Mask.Of(w, h, RoundRect(40, 392, w - 40, 556, 14));
        p.Paint(plate, (x, _) =>
        {
            double edge = Math.Min(x - 40, w - 40 - x) / 90.0;
            return main.WithAlpha(0.16 * Math.Clamp(edge, 0, 1) + 0.04);
        });
        // Renown plate near the bottom.
        var renown = Mask.Of(w, h, RoundRect(w / 2.0 - 130, 600, w / 2.0 + 130, 676, 38));
        p.Paint(renown, Col.Hex("05060f"), 0.55);
        p.Paint(renown.Clone().Dilated(2.5).Subtract(renown), main, 0.8);

        // Metallic border: light at the top left, the rarity colour, dark at the bottom right.
        p.Paint(border, (x, y) =>
        {
            double t = (x * 0.45 + y) / (w * 0.45 + h);
            return Col.Ramp(t, light, main, main.Scale(0.7), light.Scale(0.9), main.Scale(0.55));
        });
        var innerRim = Mask.Of(w, h, RoundRect(24, 24, w - 24, h - 24, 22)).Subtract(Mask.Of(w, h, RoundRect(27, 27, w - 27, h - 27, 20)));
        p.Paint(innerRim, Col.Black, 0.55);
        p.AddLight(Mask.Of(w, h, RoundRect(6, 6, w - 6, h - 6, 34)).Subtract(Mask.Of(w, h, RoundRect(9, 9, w - 9, h - 9, 32))), (_, _) => light, 0.6);

        // Corner gems and a crest at the top: more of them the rarer the card.
        int gems = rarity + 1;
        for (int i = 0; i < gems; i++)
        {
            double gx = w / 2.0 + (i - (gems - 1) / 2.0) * 30;
            var gem = Mask.Of(w, h, Star(gx, 15, 9, 4, 4, 45));
            p.Paint(gem.Clone().Dilated(2), Col.Hex("05060f"), 0.8);
            p.Paint(gem, light);
        }
        foreach (var (cx, cy) in new[] { (30.0, 30.0), (w - 30.0, 30.0), (30.0, h - 30.0), (w - 30.0, h - 30.0) })
        {
            var corner = Mask.Of(w, h, Star(cx, cy, 14, 5, 4));
            p.Paint(corner.Clone().Dilated(2), Col.Hex("05060f"), 0.7);
            p.Paint(corner, (x, y) => Col.Lerp(light, main, (y - cy + 14) / 28.0));
        }
        if (rarity >= 3)
        {
            // Epic and legendary frames glow from their rim inwards.
            var glow = border.Clone().Blurred(10).Intersect(body).Subtract(window).Subtract(plate);
            p.AddLight(glow, (_, _) => main, rarity == 4 ? 0.55 : 0.4);
        }
        return p;
    }

    // Shown in place of a card picture that cannot be read: the card's shape with a question mark, never blank.
    private static Picture Placeholder()
    {
        const int w = 512, h = 384;
        var p = new Picture(w, h);
        var tile = Mask.Of(w, h, RoundRect(8, 8, w - 8, h - 8, 24));
        p.Paint(tile, (x, y) => Col.Ramp(y / (double)h, Col.Hex("2a2f5c"), Col.Hex("1a1d3d")));
        var dash = new Mask(w, h);
        for (int x = 40; x < w - 40; x += 28) dash.Stroke(5, new V(x, 30), new V(x + 14, 30)).Stroke(5, new V(x, h - 30), new V(x + 14, h - 30));
        p.Paint(dash, Col.Hex("8a93b8"), 0.6);
        var mark = new Mask(w, h);
        var hook = new PathBuilder().ArcTo(w / 2.0, 150, 52, 200, 400, 32).LineTo(w / 2.0, 215).Build();
        mark.Stroke(26, hook);
        mark.Circle(w / 2.0, 268, 17);
        p.Paint(mark.Clone().Shifted(0, 5).Blurred(4), Col.Black, 0.4);
        p.Paint(mark, Col.Hex("c8cdf0"));
        return p;
    }
}
