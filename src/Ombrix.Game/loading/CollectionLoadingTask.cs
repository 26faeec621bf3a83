using Inventory;
using OmbrixPacks.Cards;
using Ombrix.Engine;

namespace Loading.LoadingTasks;

/// <summary>
/// Start-up task for the collection: "inventory.json" is read and parsed in the background from the moment the
/// task is created, and once it is in (and the catalogue they check cards against is read, or cannot be), what the
/// last run left unfinished is settled in the order it must be: the openings whose card may not have reached the
/// collection, then a sale interrupted halfway (its journal is checked against the collection with those cards
/// in), then a match's unstored reward, then a completed rarity's reward not paid yet. All of it before the main scene can change the cards or the money.
/// </summary>
public sealed class CollectionLoadingTask : Component, ILoadingTask
{
    /// <summary>The catalogue's task; the settling waits for it so that it need not read the catalogue itself.</summary>
    public CardsRepositoryLoadingTask? cardsRepositoryLoadingTask;

    public bool Loaded { get; private set; }

    protected override void Awake()
    {
        InventoryData.BeginLoad();
        CollectionMarks.BeginLoad();
    }

    protected override void Update()
    {
        if (Loaded || !InventoryData.IsLoaded || !CollectionMarks.IsLoaded || cardsRepositoryLoadingTask is { Loaded: false, Failed: false }) return;
        Settle();
        Loaded = true;
    }

    /// <summary>Takes the collection in (waiting for its read if need be) and settles what the last run left unfinished.</summary>
    internal static void Settle()
    {
        InventoryData.EnsureLoaded();
        CollectionMarks.EnsureLoaded(); // before the settling, so a card it restores counts as pulled
        OmbrixPacks.PackOpenings.FinishInterrupted(); // a card a crash kept from the collection joins its spent pack's
        CardSale.FinishInterrupted();
        GameSimulation.Animations.MatchReward.Settle();
        OmbrixPacks.CompletionRewards.Settle(); // with every card in: a rarity completed before a kill is paid now
    }
}
