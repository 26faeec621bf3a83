/*
 * Pins down the life of one opening: drag, release, automatic completion, reveal, flip and return
 * to the game. OpeningFixture supplies the booted stage and records each progress event, and its
 * pointer helpers take whole frames, so many checks count frames exactly. Opening is the turning
 * point: before it neither store nor collection changes, and in that frame one pack goes and one
 * card arrives. The later tests cover the order of the writes to disk, an unreadable picture and
 * input that arrives faster than frames.
 */
using Inventory;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;
using OmbrixPacks.Opening;

namespace Ombrix.Game.Tests.Opening;

public class PackOpeningControllerTests
{
    /// <summary>
    /// Equals 1/32, which a float holds exactly, so sums of it can be compared without a tolerance.
    /// </summary>
    private const float Step = 2 * OpeningFixture.Delta; // autoOpenTime x frame time

    /// <summary>
    /// Progress is the distance moved to the right divided by 0.6: from 0.2 to 0.5 gives 0.3 / 0.6
    /// = 0.5, and from 0.2 to 0.9 gives 0.7 / 0.6 = 7/6.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.55f, 0.5f)]
    [InlineData(0.2f, 0.9f, 7f / 6f)] // past the opening point: the event is not clamped
    [InlineData(0.5f, 0.2f, 0f)] // to the left: nothing moves
    public void A_drag_sets_the_progress_in_viewport_units_from_where_it_began(float from, float to, float expected)
    {
        using var f = OpeningFixture.Enter();
        f.BeginDragAt(from);
        f.DragTo(to);

        // With no progress there is no event either, not even one that reports zero.
        if (expected > 0) Assert.Equal(expected, f.Progress[^1], 4);
        else Assert.Empty(f.Progress);
        // The animator gets the value capped at one, while listeners of the event hear the 7/6.
        Assert.Equal(MathF.Min(expected, 1), f.PackAnimator.GetFloat(StandardPack.OpenProgress), 4);
        Assert.Equal(expected >= 1, f.Pack.IsOpened);
    }

    /// <summary>
    /// Progress keeps its highest value: pulling back from 0.5 to 0.3 raises no event, so the
    /// single one recorded is from the move to 0.5.
    /// </summary>
    [Fact]
    public void Progress_never_goes_back_and_a_pack_opened_during_the_drag_starts_nothing_on_release()
    {
        using var f = OpeningFixture.Enter();
        f.BeginDragAt(0.2f);
        f.DragTo(0.5f);
        f.DragTo(0.3f);
        Assert.Single(f.Progress);
        f.DragTo(0.9f);
        Assert.True(f.Pack.IsOpened);
        int events = f.Progress.Count;

        // Forty frames outlast the 32 a completion from zero would need, so one started by mistake
        // would show up as further events.
        f.Release(0.9f);
        f.Host.Step(40);
        Assert.Equal(events, f.Progress.Count);
        Assert.False(f.Controller.DragWasEnded);
    }

    /// <summary>
    /// The completion reports its value and then advances by Step. From 0.5 it reports 0.5, 0.53125
    /// and so on up to 0.96875, which is 16 values; reaching one opens the pack without an event.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0f, 32)] // 0 -> 1 in 1 / autoOpenTime = 0.5 s
    [InlineData(0.25f, 0.55f, 0.5f, 16)] // 0.5 -> 1 in 0.25 s
    public void A_release_below_one_completes_by_itself_and_the_routine_never_reports_the_final_one(
        float from, float to, float released, int frames)
    {
        using var f = OpeningFixture.Enter();
        f.BeginDragAt(from);
        f.DragTo(to);
        int dragEvents = f.Progress.Count;

        // The release frame plus frames - 2 makes one frame short of the expected count, so the
        // pack must still be closed; the single step after that opens it.
        f.Release(to); // the routine's first step runs in the release frame
        f.Host.Step(frames - 2);
        Assert.False(f.Pack.IsOpened);
        f.Host.Step();
        Assert.True(f.Pack.IsOpened);
        f.Host.Step(10);

        // Skipping the drag's own events leaves just what the completion reported. The comparison
        // is exact and would catch a skipped, repeated or drifting step.
        var fromRoutine = f.Progress.Skip(dragEvents).ToArray();
        var expected = Enumerable.Range(0, frames).Select(k => released + k * Step).ToArray();
        Assert.Equal(expected, fromRoutine);
        Assert.DoesNotContain(1f, fromRoutine);
        Assert.Equal(1f, f.PackAnimator.GetFloat(StandardPack.OpenProgress));
    }

    [Fact]
    public void A_second_drag_after_the_release_moves_nothing_and_its_release_speeds_the_completion()
    {
        using var f = OpeningFixture.Enter();
        f.BeginDragAt(0.25f);
        f.DragTo(0.55f);
        f.Release(0.55f);
        int frames = 1;

        // Press, move and drag take one frame each, hence the 3 added below. The completion goes
        // on meanwhile and reaches about 0.6.
        f.BeginDragAt(0.2f);
        f.DragTo(0.95f);
        frames += 3;
        Assert.False(f.Pack.IsOpened); // the drag to 0.95 would have opened it at once
        Assert.True(f.Progress[^1] < 1);

        // This release starts a second completion beside the first, so progress grows faster and
        // the pack opens before the 16 frames that one alone would take.
        f.Release(0.95f);
        frames++;
        while (!f.Pack.IsOpened)
        {
            f.Host.Step();
            frames++;
        }
        Assert.True(frames < 16, $"Opened after {frames} frames; one routine alone takes 16.");
        f.Host.Step(5);
        Assert.DoesNotContain(f.Progress, p => p >= 1);
    }

    [Fact]
    public void After_opening_the_first_tap_arms_the_second_flips_and_the_third_returns_at_once()
    {
        // Taps before the pack is open must not count towards the arm, flip and return sequence.
        // One is sent while waiting and one while completing, and the first tap after the opening
        // still only arms.
        using var f = OpeningFixture.Enter();
        f.Tap(); // waiting
        f.BeginDragAt(0.25f);
        f.DragTo(0.55f);
        f.Release(0.55f);
        f.Tap(); // completing
        Assert.False(f.Pack.IsOpened);
        Assert.Null(f.RevealedCard);
        Assert.True(f.Host.StepUntil(() => f.Pack.IsOpened, 20));

        f.Tap();
        Assert.False(f.RevealedCard!.rotated);
        f.Tap();
        Assert.True(f.RevealedCard.rotated);
        Assert.Equal("Opening", f.Scene);
        f.Tap();
        Assert.True(f.StepUntilScene("Game", 1));
    }

    /// <summary>
    /// The wait is the flip sound's length, or SilentReturnDelay when sound is off, plus the
    /// HoldSeconds of the card's rarity.
    /// </summary>
    [Theory]
    [InlineData(false, Rarity.Common)]
    [InlineData(true, Rarity.Common)]
    [InlineData(false, Rarity.Epic)]
    [InlineData(false, Rarity.Legendary)]
    [InlineData(true, Rarity.Legendary)]
    public void After_the_flip_the_game_returns_when_the_sound_has_ended_or_after_three_seconds_without_sound_a_legendary_card_later(
        bool sound, Rarity rarity)
    {
        // The last pack: with packs left the stage waits for the player's choice instead.
        using var f = OpeningFixture.Enter(packs: 1, sound: sound, rarity: rarity);
        // Without this pause the opening sound could still be playing and IsPlaying would say
        // nothing about the flip sound.
        f.OpenByDrag();
        f.Host.StepSeconds(2); // the open sound is over
        f.Tap();
        f.Tap();
        var audio = f.Controller.audioSource;
        Assert.Equal(sound, audio.IsPlaying);

        // Rounded up to whole frames. The return must fall in a narrow window: not yet after
        // frames - 2, but within four more.
        float wait = (sound ? f.Controller.cardRotated!.Length : PackOpeningController.SilentReturnDelay) + RevealScale.For(rarity).HoldSeconds;
        int frames = (int)MathF.Ceiling(wait / OpeningFixture.Delta);
        f.Host.Step(frames - 2);
        Assert.Equal("Opening", f.Scene);
        Assert.True(f.StepUntilScene("Game", 4), $"Not back {frames + 2} frames after the flip.");
    }

    /// <summary>
    /// The order matters: the test treats Opened and whatever follows it as having used up a pack,
    /// so a new moment must go on the right side of Opened.
    /// </summary>
    public enum Moment { Waiting, Dragging, Completing, Opened, Flipped }

    [Theory]
    [InlineData(Moment.Waiting, false)]
    [InlineData(Moment.Waiting, true)]
    [InlineData(Moment.Dragging, true)]
    [InlineData(Moment.Completing, false)]
    [InlineData(Moment.Completing, true)]
    [InlineData(Moment.Opened, false)]
    [InlineData(Moment.Flipped, true)]
    public void Going_back_returns_at_once_and_only_an_opened_pack_changes_the_store_and_the_collection(Moment moment, bool escape)
    {
        using var f = OpeningFixture.Enter(packs: 2);
        var card = f.Card;
        int owned = InventoryData.GetCount(card);
        switch (moment)
        {
            case Moment.Dragging:
                f.BeginDragAt(0.2f);
                f.DragTo(0.5f);
                break;
            // Pressing and releasing at the same spot starts the completion from zero, which
            // leaves 32 frames in which to go back before the pack opens.
            case Moment.Completing:
                f.BeginDragAt(0.5f);
                f.Release(0.5f);
                break;
            case Moment.Opened:
                f.OpenByDrag();
                break;
            case Moment.Flipped:
                f.OpenByDrag();
                f.Tap();
                f.Tap();
                break;
        }
        bool opened = moment >= Moment.Opened;
        Assert.Equal(opened, f.Pack.IsOpened);

        // Escape and the Back button must behave alike, and both must leave within a frame.
        if (escape) f.Host.PressKey(Key.Escape);
        else f.Host.Tap("Opening/Canvas/Back");
        Assert.True(f.StepUntilScene("Game", 1));
        // Longer than the 32 frames a full completion takes, so one that outlived the scene would
        // have opened the pack and changed the counts checked below.
        f.Host.Step(40);

        Assert.Equal(f.PacksBefore - (opened ? 1 : 0), f.Packs);
        Assert.Equal(owned + (opened ? 1 : 0), InventoryData.GetCount(card));
    }

    [Fact]
    public void The_store_and_the_collection_change_in_the_frame_the_pack_opens_and_a_listener_of_the_pack_sees_it_still_closed()
    {
        // The listener takes its snapshot during the event itself, so it shows the order of the
        // changes and not just their result.
        using var f = OpeningFixture.Enter(packs: 1);
        var seen = new List<(bool Opened, int Packs, int Owned)>();
        f.Pack.OnOpened += p => seen.Add((p.IsOpened, f.Packs, InventoryData.GetCount(p.Card)));
        int owned = InventoryData.GetCount(f.Card);
        // A drag to 0.7 stops at 0.5 / 0.6, about 0.83, and nothing may change yet; 0.85 gives
        // about 1.08 and opens the pack.
        f.BeginDragAt(0.2f);
        f.DragTo(0.7f);
        Assert.Equal(1, f.Packs);
        Assert.Equal(owned, InventoryData.GetCount(f.Card));

        f.DragTo(0.85f);
        Assert.Equal(0, f.Packs);
        Assert.Equal(owned + 1, InventoryData.GetCount(f.Card));
        // Heard after the controller's own listener: the pack still reads closed, the card is already stored.
        Assert.Equal(new[] { (false, 0, owned + 1) }, seen);
        // Setting the flag on an opened pack must not raise the event again, or listeners would
        // count the opening twice.
        f.Pack.IsOpened = true;
        Assert.Single(seen);

        // The save is finished separately from the opening, so the file can be read only once the
        // pending write is done.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.Contains(f.Card.TexturePath!, File.ReadAllText(InventoryData.SavePath));
    }

    [Fact]
    public void Opening_a_card_already_owned_adds_a_copy_to_its_entry()
    {
        // One copy is added beforehand, so the opening brings the second: the count rises to two
        // while the number of entries stays the same.
        using var f = OpeningFixture.Enter();
        InventoryData.AddCard(f.Card);
        int entries = InventoryData.GetEntries().Length;
        f.OpenByDrag();
        Assert.Equal(2, InventoryData.GetCount(f.Card));
        Assert.Equal(entries, InventoryData.GetEntries().Length);
    }

    [Fact]
    public void A_card_whose_picture_cannot_be_read_is_still_opened_stored_and_flipped()
    {
        // As the only card in the catalogue it is certain to be the one in the pack.
        var lost = new Card { Name = "Lost Art", Category = "Pistol", TexturePath = "Pistol/no_such_card.png", Renown = 10, Rarity = Rarity.Rare };
        using var f = OpeningFixture.Enter(packs: 1, catalogue: new[] { lost });
        // The one card completes the catalogue: its rewards count as paid, so the pack count is the opening's own.
        SettingsStore.SetString(CompletionRewards.Key, "rare,all");
        using var log = Log.Capture();
        f.OpenByDrag();

        Assert.Equal(0, f.Packs);
        Assert.Equal(1, InventoryData.GetCount(lost));
        // The failed picture is reported as a warning that names the card, and the opening carries
        // on to the flip.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Lost Art"));
        f.Tap();
        f.Tap();
        Assert.True(f.RevealedCard!.rotated);
    }

    [Fact]
    public void The_opened_pack_is_gone_from_the_disk_before_its_card_is_written()
    {
        // Starts with no packs so that the two added after the switch to a file backend, and saved
        // there, are the whole count on disk.
        using var f = OpeningFixture.Enter(packs: 0);
        var settingsFile = Path.Combine(f.Host.DataPath, FileSettingsBackend.DefaultFileName);
        SettingsStore.Backend = new FileSettingsBackend(settingsFile);
        OmbrixPacksStore.Add(OpeningScreen.PackId, 2);
        SettingsStore.Save();
        // A kill between the two writes must cost the card in flight, never leave a card from a pack still owned.
        string? settingsWhenTheCardIsWritten = null;
        // Runs at the moment the card is about to be written and keeps what the settings file
        // holds then. It must still pass the write on, or the collection would not be saved.
        InventoryData.Writer = (path, content, previous) =>
        {
            settingsWhenTheCardIsWritten = File.ReadAllText(settingsFile);
            TextFiles.WriteAllAtomic(path, content, previous);
        };

        f.OpenByDrag();

        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.NotNull(settingsWhenTheCardIsWritten);
        // The fallback of -1 tells a missing entry from a real count. The snapshot checked after
        // it proves that the file already said 1 when the card's write began, not just at the end.
        Assert.Equal(1, new FileSettingsBackend(settingsFile).GetInt(OpeningScreen.PackId, -1));
        using var written = System.Text.Json.JsonDocument.Parse(settingsWhenTheCardIsWritten);
        Assert.Equal(1, written.RootElement.GetProperty("values").GetProperty(OpeningScreen.PackId).GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_click_storm_from_the_open_button_through_the_first_frames_and_the_reveal_throws_nothing()
    {
        // Boots the host directly, because OpeningFixture.Enter would already step past the
        // scene's first frame, which this test has to hit.
        using var host = GameTestHost.BootToGame();
        using var log = Log.Capture();
        Settings.SoundEnabled = false;
        OmbrixPacksStore.Add(OpeningScreen.PackId, 1);
        var centre = host.ScreenSize / 2;
        SceneManager.LoadScene("Opening");
        // Two taps a frame from the frame the scene arrives in (before its components have started), through the
        // tear (Right held), the card being built and the reveal, until the scene has gone again.
        int inOpening = 0;
        // The 900 frames are only an upper limit; the loop ends once the opening scene has been
        // seen and is gone again.
        for (int frame = 0; frame < 900; frame++)
        {
            var scene = host.World.Scenes.ActiveScene?.Name;
            if (scene == "Opening") inOpening++;
            else if (inOpening > 0) break;
            // inOpening counts frames spent in the scene, so Right goes down in the first and
            // comes up in the thirtieth.
            if (inOpening == 1) host.Input.KeyPressed(Key.Right);
            if (inOpening == 30) host.Input.KeyReleased(Key.Right);
            for (int tap = 0; tap < 2; tap++)
            {
                // Feeds the input directly, since the host's own tap helper steps frames and could
                // not fit two taps into one.
                host.Input.PointerDown(centre);
                host.Input.PointerUp(centre);
            }
            host.Step();
        }

        // Warnings are tolerated, errors are not. The store must end at zero, which shows that the
        // storm of taps opened the one pack.
        Assert.Equal("Game", host.World.Scenes.ActiveScene?.Name);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, OmbrixPacksStore.GetCount(OpeningScreen.PackId));
    }
}
