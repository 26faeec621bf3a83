/*
 * Checks how the opening reveal scales with a card's rarity, from the announced name and colour to
 * the burst, the hold and the sounds. Four of the tests run the opening scene through
 * OpeningFixture: they enter with a chosen card, open the pack by a drag, step simulated time and
 * read the scene's state, so each assertion depends on the seconds stepped before it. The burst
 * test skips that scene and uses Drawn, which plays the effect alone on a bare canvas and counts
 * particles.
 */
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

/// <summary>The reveal grows with the card's rarity: its announced name, its burst, its hold and its sound.</summary>
public sealed class RevealDramaTests
{
    [Theory]
    [InlineData(Rarity.Common, SystemLanguage.English, "COMMON")]
    [InlineData(Rarity.Uncommon, SystemLanguage.English, "UNCOMMON")]
    [InlineData(Rarity.Rare, SystemLanguage.English, "RARE")]
    [InlineData(Rarity.Epic, SystemLanguage.English, "EPIC")]
    [InlineData(Rarity.Legendary, SystemLanguage.English, "LEGENDARY")]
    [InlineData(Rarity.Legendary, SystemLanguage.Russian, "ЛЕГЕНДАРНАЯ")]
    [InlineData(Rarity.Epic, SystemLanguage.German, "EPISCH")]
    [InlineData(Rarity.Common, SystemLanguage.Greek, "ΚΟΙΝΗ")]
    public void The_card_appears_with_its_rarity_named_in_the_rarity_colour(Rarity rarity, SystemLanguage language, string name)
    {
        using var f = OpeningFixture.Enter(rarity: rarity, language: language);
        var announcement = f.Announcement;
        Assert.False(announcement.SceneObject.ActiveInHierarchy);

        f.OpenByDrag();
        Assert.True(announcement.SceneObject.ActiveInHierarchy);
        Assert.Equal(name, announcement.label.Text);
        Assert.Equal(rarity.GetColor(), announcement.label.Color);
        // It lands from larger than its size and settles, fully shown, well before the flip hint.
        Assert.True(announcement.SceneObject.Transform.LocalScale.X > 1.2f);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, announcement.group.Alpha);
        Assert.Equal(1f, announcement.SceneObject.Transform.LocalScale.X, 0.05f);
    }

    [Fact]
    public void A_rarity_the_game_does_not_know_is_announced_as_common_in_white_rather_than_unreadable()
    {
        // Odd carries (Rarity)9, a cast C# allows even though the enum names no such member. Name,
        // colour and scale are all checked, because each could miss its lookup on its own.
        using var f = OpeningFixture.Enter(catalogue: new[] { RevealFixtureCards.Odd });
        f.OpenByDrag();
        Assert.Equal("COMMON", f.Announcement.label.Text);
        Assert.Equal(Color.White, f.Announcement.label.Color);
        Assert.Equal(RevealScale.For(Rarity.Common), f.Controller.Scale);
    }

    /// <summary>Particles alive, summed over the frames of five seconds after the card appears: what the burst draws.</summary>
    private static (int Total, int Peak) Drawn(Action<OpeningEffect> play)
    {
        // The caller passes in how the burst is started, so the same measurement serves both
        // Play() and Play(scale). A new scene for each call keeps particles of one burst out of
        // the next count.
        using var scene = new TestScene();
        var effect = CardReveal.BuildEffect(RevealFixture.AddCanvas(scene));
        var emitters = new[] { effect.sparksParticlesController!.particles!, effect.whiteCircles!, effect.flareBlinks! };
        // A fixed seed makes the counts repeat from run to run, so differences between bursts come
        // from how they were played.
        foreach (var e in emitters) e.Seed = 5;
        scene.Step(1f / 60);
        play(effect);
        int total = 0, peak = 0;
        // 300 frames of 1/60 s make the five seconds. Total counts a particle once for each frame
        // it lives, so one alive for 30 frames adds 30; peak is the fullest single frame.
        for (int i = 0; i < 300; i++)
        {
            scene.Step(1f / 60);
            int alive = emitters.Sum(e => e.ParticleCount);
            total += alive;
            peak = Math.Max(peak, alive);
        }
        return (total, peak);
    }

    [Fact]
    public void Each_rarer_card_bursts_larger_and_a_common_one_draws_well_under_the_burst_every_card_had()
    {
        var before = Drawn(e => e.Play());
        // Enum.GetValues returns members in ascending numeric order, so index 0 is the lowest
        // rarity and ^1 the highest. The neighbour comparison below depends on that order.
        var byRarity = Enum.GetValues<Rarity>().Select(r => (Rarity: r, Drawn: Drawn(e => e.Play(RevealScale.For(r))))).ToArray();

        // The announcement's pill and letters are a dozen quads; the common card's sparkle saves far more than that.
        Assert.True(byRarity[0].Drawn.Peak + 20 < before.Peak, $"Common peaks at {byRarity[0].Drawn.Peak} particles, the old burst at {before.Peak}.");
        Assert.True(byRarity[0].Drawn.Total * 2 < before.Total, $"Common draws {byRarity[0].Drawn.Total} particle frames, the old burst {before.Total}.");
        for (int i = 1; i < byRarity.Length; i++)
            Assert.True(byRarity[i].Drawn.Total > byRarity[i - 1].Drawn.Total,
                $"{byRarity[i].Rarity} draws {byRarity[i].Drawn.Total}, not more than {byRarity[i - 1].Rarity}'s {byRarity[i - 1].Drawn.Total}.");
        Assert.True(byRarity[^1].Drawn.Peak > before.Peak, "The legendary burst is no fuller than the old one.");
    }

    [Theory]
    [InlineData(Rarity.Common, 0f, false)]
    [InlineData(Rarity.Uncommon, 0f, false)]
    [InlineData(Rarity.Rare, 0f, false)]
    [InlineData(Rarity.Epic, 0f, false)]
    [InlineData(Rarity.Legendary, 2.5f, true)]
    public void Only_a_legendary_card_is_held_longer_and_has_its_own_sound(Rarity rarity, float hold, bool ownSound)
    {
        var audio = new RecordingAudio();
        using var f = OpeningFixture.Enter(rarity: rarity, sound: true);
        // The recorder goes in after Enter and before the drag, so the list compared below starts
        // with the opening itself.
        Audio.Backend = audio;
        f.OpenByDrag();

        Assert.Equal(hold, f.Controller.Scale.HoldSeconds);
        Assert.Equal(ownSound, f.Controller.Scale.OwnSound);
        // The comparison is by sequence: the opening sound must come first, and an extra or
        // repeated clip fails as well.
        var expected = ownSound ? new[] { CardReveal.OpenSound, RevealScale.LegendarySound } : new[] { CardReveal.OpenSound };
        Assert.Equal(expected, audio.Played.Select(c => c.Name));
        Assert.All(audio.Played, c => Assert.True(c.Length > 0, $"{c.Name} is empty."));
    }

    [Fact]
    public void The_first_tap_lifts_the_card_and_the_hint_says_the_next_tap_flips_it()
    {
        using var f = OpeningFixture.Enter();
        var hint = f.Host.Get("Opening/Canvas/FlipHint");
        var text = hint.GetComponent<Label>()!;
        var group = hint.GetComponent<UIGroup>()!;
        f.OpenByDrag();
        var visual = f.Host.Get("Opening/Canvas/Stage/RevealedCard/Visual").Transform;
        // At this moment the card rests at its plain size and the hint is still invisible, which
        // gives the baseline for what the tap changes.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, visual.LocalScale);
        Assert.Equal(0f, group.Alpha);

        // Before the hint has come by itself: the tap brings it, telling what the next one does.
        f.Tap();
        f.Host.StepSeconds(0.4f);
        Assert.False(f.RevealedCard!.rotated);
        Assert.Equal(f.RevealedCard.liftScale, visual.LocalScale.X, 0.001f);
        // Comparing with liftScale alone would also pass if the lift were 1, so this demands a
        // visible growth of over 4%.
        Assert.True(visual.LocalScale.X > 1.04f);
        Assert.Equal("Tap again to flip the card", text.Text);
        Assert.Equal(1f, group.Alpha);

        f.Tap();
        // The flag is read before any time is stepped: the second tap marks the card as flipped at
        // once, and the half second after it lets the hint go while the card stays lifted.
        Assert.True(f.RevealedCard.rotated);
        f.Host.StepSeconds(0.5f);
        Assert.False(hint.ActiveSelf);
        Assert.Equal(f.RevealedCard.liftScale, visual.LocalScale.X, 0.001f);
    }
}

internal static class RevealFixtureCards
{
    /// <summary>A card of a rarity past the known ones, with a real picture.</summary>
    public static readonly Card Odd = new()
    {
        Name = "Odd One", Category = "SniperRifle", TexturePath = "SniperRifle/glacier_hex.png", Renown = 5, Rarity = (Rarity)9,
    };
}
