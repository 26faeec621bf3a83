/*
 * Draws a revealed card, its burst and its rarity announcement in a window and judges them by
 * captured pixels, vertices sent and the log. Each test opens a host with the options from Reveal,
 * whose boot builds a one-scene world and fills the three fields with that scene's objects. The
 * test then steps frames and compares captures or sums taken before and after an action. The
 * fields are replaced by every scene built, so they belong to the host opened last.
 */
using System.Numerics;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Desktop.Tests;

/// <summary>The revealed card and its burst, built by the reveal's own builder and drawn in the real window.</summary>
public sealed class RevealWindowTests : WindowTestBase
{
    /// <summary>
    /// The rarity matters: the first test looks for the Rare colour in the name line. Other tests
    /// vary this card with "with" expressions, which copy it and leave this instance unchanged.
    /// </summary>
    internal static readonly Card GlacierHex = new()
    {
        Name = "Glacier Hex", Category = "SniperRifle", TexturePath = "SniperRifle/glacier_hex.png", Renown = 270, Rarity = Rarity.Rare,
    };

    /// <summary>
    /// Null until a host opened with Reveal has built its scene.
    /// </summary>
    private CardVisualizer? _card;
    private OpeningEffect? _effect;
    private RarityAnnouncement? _announcement;

    /// <summary>
    /// The scene is registered first because LoadNow finds it by name.
    /// </summary>
    private DesktopRunOptions Reveal(Card card) => Options() with
    {
        Boot = world =>
        {
            world.Scenes.Register("Reveal", scene =>
            {
                var root = new SceneObject("Reveal");
                UiBuilder.MainCamera(root);
                var canvas = UiBuilder.Canvas("Canvas", root);
                UiBuilder.Backdrop(canvas);
                // As in the opening scene: the burst plays over the card.
                _card = CardReveal.Show(canvas, card, copiesOwned: 1);
                _effect = CardReveal.BuildEffect(canvas);
                _announcement = CardReveal.BuildAnnouncement(canvas);
                // One fixed seed for the three emitters makes the random particles repeat from run
                // to run, so the pixel and vertex thresholds below stay meaningful. It is set
                // before anything plays.
                foreach (var e in new[] { _effect.sparksParticlesController!.particles!, _effect.whiteCircles!, _effect.flareBlinks! }) e.Seed = 3;
                scene.Add(root);
            });
            world.Scenes.LoadNow("Reveal");
        },
    };

    [WindowFact]
    public void The_card_shows_its_fitted_picture_in_its_rarity_frame_with_legible_texts_under_coloured_sparks()
    {
        using var host = DesktopHarness.Open(Reveal(GlacierHex));
        host.Frame();
        // The pop-in ends; the picture and texts settle before the burst.
        host.Step(30);
        // The baseline for the whole test: the card at rest gives both the colour count of its
        // face and the warm pixels present without sparks.
        var calm = new ScreenProbe(host.CaptureScreen());
        Keep(host, "reveal-card");

        var picture = HeadlessHost.ScreenCenterOf(_card!.cardImage!.SceneObject);
        var pictureSize = _card.cardImage.RectTransform!.SizeDelta;
        Assert.Equal(new Vector2(615, 461.25f), pictureSize);
        // The picture itself, not the placeholder's flat grey: many distinct colours inside its rectangle.
        int face = calm.DistinctColours(picture, 100);
        Assert.True(face > 40, $"The card picture is not drawn ({face} colours).");

        // The name line reads in the rare colour.
        var description = HeadlessHost.ScreenCenterOf(_card.cardDescription!.SceneObject);
        var rare = Rarity.Rare.GetColor();
        // The probe's y grows upwards, so this area is centred on the text horizontally and covers
        // the 60 pixels above its middle, where the name line is.
        int named = calm.Count(new Rect(description.X - 160, description.Y, 320, 60), c => ScreenProbe.Near(c, rare, 0.1f));
        Assert.True(named > 150, $"Only {named} pixels of the name are in the rarity colour.");

        _effect!.Play();
        host.Step(8);
        var burst = new ScreenProbe(host.CaptureScreen());
        Keep(host, "reveal-burst");
        // Sparks are warm gold over a dark stage: many more such pixels than before the burst.
        var all = new Rect(0, 0, burst.Width, burst.Height);
        // Strong red, medium green and clearly less blue: (1, 0.8, 0.3) counts, while white fails
        // because its blue is not below 0.7.
        bool Warm(Color c) => c.R > 0.75f && c.G > 0.45f && c.B < c.R - 0.3f;
        int before = calm.Count(all, Warm), after = burst.Count(all, Warm);
        // Compared with the calm capture, so warm pixels of the card picture itself do not pass
        // for sparks.
        Assert.True(after > before + 1500, $"Warm pixels {before} -> {after}: the sparks do not show.");

        // The flip, without the burst over it: the back half-way, the face again at the end.
        foreach (var e in new[] { _effect.sparksParticlesController!.particles!, _effect.whiteCircles!, _effect.flareBlinks! }) e.Clear();
        var rotate = _card.GetComponent<CardRotate>()!;
        rotate.OnClick();
        // Seconds become frames at 60 a second, halved and cut to a whole number. The 2 extra
        // steps of the second half make up for both cuts: 0.55 s is 33 frames, stepped as 16 + 16
        // + 2 = 34.
        host.Step((int)(rotate.rotationTime * 60 / 2));
        Keep(host, "reveal-flip-half");
        int turned = new ScreenProbe(host.CaptureScreen()).DistinctColours(picture, 100);
        Assert.True(turned < face / 2, $"Half-way through the flip the picture still shows ({turned} colours, the face has {face}).");
        host.Step((int)(rotate.rotationTime * 60 / 2) + 2);
        Keep(host, "reveal-flipped");
        int flipped = new ScreenProbe(host.CaptureScreen()).DistinctColours(picture, 100);
        // Three quarters rather than equality leaves room for small drawing differences, yet lies
        // well above the half that the turned card must stay under.
        Assert.True(flipped > face * 3 / 4, $"After the flip the picture does not show ({flipped} colours, the face has {face}).");
    }

    [WindowFact]
    public void A_card_whose_picture_is_missing_is_revealed_on_the_placeholder_with_a_warning()
    {
        // Capturing starts before the host opens, since the warning may be logged while the scene
        // is being built.
        using var log = Log.Capture();
        using var host = DesktopHarness.Open(Reveal(GlacierHex with { Name = "Lost Art", TexturePath = "SniperRifle/no_such_card.png" }));
        host.Frame();
        host.Step(30);
        Keep(host, "reveal-placeholder");

        Assert.Equal(CardVisualizer.PlaceholderPicture, _card!.cardImage!.Texture!.Name);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Lost Art'"));
        Assert.Contains("Lost Art", _card.cardDescription!.Text);
    }

    /// <summary>The vertices the window is sent over four seconds from the card's appearance, after <paramref name="reveal"/>.</summary>
    private long VerticesOfReveal(Card card, Action<OpeningEffect, RarityAnnouncement> reveal)
    {
        // Each call opens its own host, so the runs share no particles, and disposes it before the
        // next begins.
        using var host = DesktopHarness.Open(Reveal(card));
        host.Frame();
        host.Step(30);
        reveal(_effect!, _announcement!);
        long sent = 0;
        // 240 steps of 1/60 s are the four seconds. The 30 settling steps above are not counted.
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            sent += host.Renderer.VerticesRecorded;
        }
        return sent;
    }

    [WindowFact]
    public void A_common_cards_reveal_with_its_announcement_sends_fewer_vertices_than_the_burst_every_card_had_and_a_legendary_one_more()
    {
        var common = GlacierHex with { Rarity = Rarity.Common };
        // The yardstick for both comparisons: Play without a scale and with no announcement, on
        // the same common card as the next run, so those two differ only in what the reveal action
        // does.
        long before = VerticesOfReveal(common, (effect, _) => effect.Play());
        long now = VerticesOfReveal(common, (effect, announcement) =>
        {
            effect.Play(RevealScale.For(Rarity.Common));
            announcement.Announce(Rarity.Common);
        });
        long legendary = VerticesOfReveal(GlacierHex with { Rarity = Rarity.Legendary }, (effect, announcement) =>
        {
            effect.Play(RevealScale.For(Rarity.Legendary));
            announcement.Announce(Rarity.Legendary);
        });
        Assert.True(now < before, $"A common reveal sends {now} vertices in four seconds, the old burst {before}.");
        Assert.True(legendary > before, $"A legendary reveal sends {legendary} vertices, no more than the old burst's {before}.");
    }
}
