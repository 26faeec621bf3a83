/*
 * Boots the game on a headless host and moves between the Game scene and a stub Opening scene, to
 * check which main menu is left standing. The holder taken from the singleton before a trip is
 * compared by reference afterwards, so a rebuilt menu cannot pass for the first one. The Opening
 * stub has to be registered before a test goes there.
 */
using Loading;
using Ombrix.Engine;
using UI.BottomMenu;

namespace Ombrix.Game.Tests.Loading;

public class GameSceneHolderTests
{
    private static void RegisterOpening(HeadlessHost host) =>
        host.World.Scenes.Register("Opening", s => s.Add(new SceneObject("OpeningRoot")));

    /// <summary>
    /// The tests read scene state right after this returns, so the switch has to be complete within
    /// these two frames.
    /// </summary>
    private static void Load(HeadlessHost host, string scene)
    {
        host.World.Scenes.LoadScene(scene);
        host.Step(2);
    }

    [Fact]
    public void The_first_main_menu_survives_trips_to_the_opening_scene_in_the_state_it_was_left()
    {
        using var host = GameTestHost.BootToGame();
        RegisterOpening(host);
        var holder = GameSceneHolder.Singleton!;
        var shop = host.Get("Game/Canvas/BottomMenu/Shop");
        host.Tap(shop);
        host.StepSeconds(1);

        // The second trip starts from a holder that has already been hidden and shown once, not
        // from a fresh boot.
        for (int trip = 0; trip < 2; trip++)
        {
            Load(host, "Opening");
            Assert.False(holder.SceneObject.ActiveSelf);
            Assert.False(host.Get("Game/Canvas").ActiveInHierarchy);

            Load(host, "Game");
            Assert.Same(holder, GameSceneHolder.Singleton);
            Assert.True(holder.SceneObject.ActiveSelf);
            var roots = host.World.Scenes.AllRoots().Where(r => r.Name == "Game").ToArray();
            Assert.Single(roots);
            Assert.Same(holder.SceneObject, roots[0]);
            Assert.True(shop.GetComponent<BottomMenuElement>()!.selected);
            Assert.True(host.Get("Game/Canvas/Screens/Shop").ActiveSelf);
        }
        Assert.Same(BottomMenuController.Singleton, holder.SceneObject.GetComponentInChildren<BottomMenuController>());
    }

    [Fact]
    public void While_another_scene_is_active_the_main_menu_does_no_frame_work()
    {
        using var host = GameTestHost.BootToGame();
        RegisterOpening(host);
        var spy = host.Get("Game/Canvas").AddComponent<UpdateCounter>();
        host.Step();
        Load(host, "Opening");
        // Read after the switch, so updates from before or during it do not count.
        int before = spy.Updates;
        host.Step(10);
        Assert.Equal(before, spy.Updates);
    }

    [Fact]
    public void Observers_made_by_the_discarded_copy_unregister_when_it_is_destroyed()
    {
        using var host = GameTestHost.BootToGame();
        RegisterOpening(host);
        // The surviving menu's subscriptions are in both counts, so one left by the second copy
        // would raise the later number.
        int before = MoneyManagement.MoneyManager.SubscriberCount;
        Load(host, "Opening");
        Load(host, "Game");
        Assert.Equal(before, MoneyManagement.MoneyManager.SubscriberCount);
    }

    private sealed class UpdateCounter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }
}
