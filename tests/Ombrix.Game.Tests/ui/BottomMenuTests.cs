/*
 * Tests the bottom menu in the booted game by tapping tabs and reading their events, colours,
 * sizes and screens. Tab fetches a tab's component, RecordEvents logs the selection events of
 * several tabs into one list, and Look takes a snapshot of all the tabs for comparing two frames.
 * Selection changes at once while the look is animated, so tests that check final colours and
 * sizes first step past animationTime.
 */
using System.Numerics;
using Ombrix.Engine;
using UI.BottomMenu;

namespace Ombrix.Game.Tests.UI;

public class BottomMenuTests
{
    private static BottomMenuElement Tab(HeadlessHost host, string name) =>
        host.Get($"Game/Canvas/BottomMenu/{name}").GetComponent<BottomMenuElement>()!;

    /// <summary>
    /// The tabs share one list, so it holds the order of events between tabs as well as within one.
    /// Listeners are added after the boot, so selections made during start-up are not in it.
    /// </summary>
    private static List<string> RecordEvents(params BottomMenuElement[] tabs)
    {
        var events = new List<string>();
        foreach (var t in tabs)
        {
            // The name is copied to a local inside the loop, so each pair of listeners writes its
            // own tab's name.
            var name = t.SceneObject.Name;
            t.onSelected.AddListener(() => events.Add(name + ":selected"));
            t.onUnSelected.AddListener(() => events.Add(name + ":unselected"));
        }
        return events;
    }

    [Fact]
    public void Tapping_another_tab_selects_it_first_then_unselects_the_previous_and_both_end_exactly()
    {
        using var host = GameTestHost.BootToGame();
        var play = Tab(host, "Play");
        var shop = Tab(host, "Shop");
        var events = RecordEvents(play, shop);

        host.Tap(shop.SceneObject);

        // The comparison is in sequence, so an unselect raised before the select would fail here.
        Assert.Equal(new[] { "Shop:selected", "Play:unselected" }, events);
        Assert.True(shop.selected);
        Assert.False(play.selected);
        // The extra 0.1 second carries the clock past the end of the animation, so the exact end
        // values can be compared.
        host.StepSeconds(shop.animationTime + 0.1f);
        Assert.Equal(shop.selectedColor, shop.icon!.Color);
        Assert.Equal(shop.selectedSize, shop.targetIcon!.LocalScale);
        Assert.Equal(play.unselectedColor, play.icon!.Color);
        Assert.Equal(play.unselectedSize, play.targetIcon!.LocalScale);
        Assert.True(host.Get("Game/Canvas/Screens/Shop").ActiveSelf);
        Assert.False(host.Get("Game/Canvas/Screens/Play").ActiveSelf);
    }

    [Fact]
    public void The_first_frame_of_the_game_shows_the_play_tab_alone_highlighted_with_its_whole_screen_and_the_next_keeps_it()
    {
        using var host = GameTestHost.Create();
        // The game is booted here step by step, because the frame to look at is the very one that
        // makes the game scene active.
        GameBoot.Boot(host.World);
        // Stops right after the frame that activates the scene: what it leaves is the first frame drawn.
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == Ombrix.Game.Scenes.GameScene.Name, 600));
        var first = Look(host);

        // Comparing whole lists of names shows both that Play is highlighted and that no other tab
        // is.
        Assert.Equal(new[] { "Play" }, first.Where(t => t.Highlighted).Select(t => t.Name));
        Assert.Equal(new[] { "Play" }, first.Where(t => t.Screen).Select(t => t.Name));
        foreach (var t in first)
        {
            var tab = Tab(host, t.Name);
            bool on = t.Name == "Play";
            Assert.Equal(on ? tab.selectedColor : tab.unselectedColor, t.Icon);
            Assert.Equal(on ? tab.selectedSize : tab.unselectedSize, t.Size);
        }
        const string play = "Game/Canvas/Screens/Play";
        Assert.True(host.Get(play + "/PlayArea/PlayButton").ActiveInHierarchy);
        Assert.NotEmpty(host.Get(play + "/LevelBar/Badge/Level").GetComponent<Label>()!.Text);
        Assert.NotEmpty(host.Get(play + "/ChanceBar/Chance").GetComponent<Label>()!.Text);

        host.Step();
        // The lists are compared item by item and the tuples by value, so a colour, size or
        // visibility that shifts in the second frame fails.
        Assert.Equal(first, Look(host));
    }

    /// <summary>
    /// Reads what is on screen, object by object, and not the tab component's own selected flag, so
    /// a tab whose flag and look disagree is noticed. The caption's colour is checked only by
    /// comparing one snapshot with another.
    /// </summary>
    private static List<(string Name, bool Highlighted, bool Screen, Color Icon, Vector3 Size, Color Caption)> Look(HeadlessHost host) =>
        Ombrix.Game.Scenes.GameScene.Tabs.Select(t =>
        {
            var tab = host.Get($"Game/Canvas/BottomMenu/{t.Name}");
            return (t.Name, tab.Find("Highlight")!.ActiveSelf, host.Get($"Game/Canvas/Screens/{t.Name}").ActiveSelf,
                tab.Find("Icon")!.GetComponent<Image>()!.Color, tab.Find("Icon")!.Transform.LocalScale,
                tab.Find("Label")!.GetComponent<Label>()!.Color);
        }).ToList();

    [Fact]
    public void Tapping_the_selected_tab_changes_nothing()
    {
        using var host = GameTestHost.BootToGame();
        var play = Tab(host, "Play");
        var events = RecordEvents(play, Tab(host, "Packs"));
        var color = play.icon!.Color;

        host.Tap(play.SceneObject);
        // A few frames are run so that an event or a colour change that comes late would show as
        // well.
        host.Step(5);

        Assert.Empty(events);
        Assert.True(play.selected);
        Assert.Equal(color, play.icon.Color);
    }

    [Fact]
    public void A_tab_left_before_its_selection_animation_ends_settles_unselected()
    {
        using var host = GameTestHost.BootToGame();
        var packs = Tab(host, "Packs");
        host.Tap(packs.SceneObject);
        // Three frames leave the selection animation part-way when the next tab is tapped.
        host.Step(3);
        host.Tap(Tab(host, "Collection").SceneObject);
        // Twice the animation time is enough for both the cut-off selection and the return to play
        // out, so a selection still running would leave the wrong colour or size.
        host.StepSeconds(packs.animationTime * 2);

        Assert.False(packs.selected);
        Assert.Equal(packs.unselectedColor, packs.icon!.Color);
        Assert.Equal(packs.unselectedSize, packs.targetIcon!.LocalScale);
    }

    [Fact]
    public void On_the_first_frame_tabs_take_their_initial_look_without_animation()
    {
        using var host = GameTestHost.BootToGame();
        var play = Tab(host, "Play");
        var shop = Tab(host, "Shop");
        // Read straight after the boot with no wait for animationTime, so the colours and sizes
        // must already be at their end values.
        Assert.Equal(play.selectedColor, play.icon!.Color);
        Assert.Equal(shop.unselectedSize, shop.targetIcon!.LocalScale);
        Assert.Equal(new[] { true, false, false, false },
            new[] { "Play", "Packs", "Shop", "Collection" }.Select(n => host.Get($"Game/Canvas/Screens/{n}").ActiveSelf));
    }

    [Fact]
    public void A_second_controller_destroys_its_own_object()
    {
        using var host = GameTestHost.BootToGame();
        var first = BottomMenuController.Singleton!;
        var extra = new SceneObject("Extra");
        extra.AddComponent<BottomMenuController>();
        host.World.Scenes.ActiveScene!.Add(extra);
        // The frame lets the second controller find that a Singleton exists and remove itself. Its
        // whole object goes, and the first controller stays the Singleton.
        host.Step();

        Assert.True(extra.IsDestroyed);
        Assert.Same(first, BottomMenuController.Singleton);
    }

    [Fact]
    public void Zero_animation_time_jumps_to_the_end_state()
    {
        using var host = GameTestHost.BootToGame();
        var shop = Tab(host, "Shop");
        shop.animationTime = 0;
        // No time is stepped after the tap, so with a duration of zero the end look has to be in
        // place by the time Tap returns.
        host.Tap(shop.SceneObject);
        Assert.Equal(shop.selectedColor, shop.icon!.Color);
        Assert.Equal(shop.selectedSize, shop.targetIcon!.LocalScale);
        _ = Vector3.One;
    }
}
