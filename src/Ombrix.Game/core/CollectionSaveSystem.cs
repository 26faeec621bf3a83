using OmbrixPacks;
using Ombrix.Engine;

namespace Inventory;

/// <summary>
/// Runs after the settings store at the end of every frame: the collection's held-back save goes when due, and
/// openings whose card is on disk drop their record. At exit the held-back save is written at once.
/// </summary>
internal sealed class CollectionSaveSystem : IWorldSystem
{
    public void EndFrame()
    {
        InventoryData.Tick();
        PackOpenings.Tick();
    }

    public void Shutdown()
    {
        InventoryData.SaveAtExit();
        CollectionMarks.SaveAtExit();
        // The settings were saved just before; the records of cards the exit has put on disk go with one more write.
        PackOpenings.Tick();
        SettingsStore.Save();
    }
}
