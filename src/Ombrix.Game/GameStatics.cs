/*
 * Holds no state of its own: one method calls into each class that keeps static state, and that
 * class clears its own.
 */
using Inventory;
using LocalizationNext;
using MoneyManagement;
using OmbrixPacks;
using OmbrixPacks.Cards;
using Utils;
using Ombrix.Game.Scenes;

namespace Ombrix.Game;

/// <summary>The game's process-wide state in one place, so a test host can start from a fresh install.</summary>
internal static class GameStatics
{
    /// <summary>
    /// Statics outlive a world, so a static added elsewhere needs its line here or its value leaks
    /// into the next test.
    /// </summary>
    internal static void ResetForTests()
    {
        // With null, AlbumSlots.Arrange yields no slots.
        CardsRepository.Cards = null;
        CollectionMarks.ResetForTests();
        InventoryData.ResetForTests();
        Inventory.Screen.CollectionView.ResetForTests();
        Inventory.Screen.InventoryEntryVisual.ResetForTests();
        CardSale.ResetForTests();
        OmbrixPacks.PackOpenings.ResetForTests();
        OmbrixPacks.CompletionRewards.ResetForTests();
        // Drops only the reference; while it pointed to a live manager, a new one would destroy
        // itself in Awake.
        Ads.AdvertisementManager.ResetForTests();
        Loading.GameSceneHolder.ResetForTests();
        UI.BottomMenu.BottomMenuController.ResetForTests();
        Inventory.Screen.SellMode.SellController.ResetForTests();
        MoneyManager.ResetForTests();
        OmbrixPacksStore.ClearSubscribers();
        LocalizationController.ResetForTests();
        LocalizationNext.Editor.Serialization.CSVLocalizationController.ResetForTests();
        GameArt.Clear();
        DateTimeSerialization.ResetZone();
    }
}
