/*
 * Runs a card sale and a pack opening over a settings backend whose saves can be held back, and
 * checks what is on disk before and after the hold ends. The constructor builds a known state on a
 * new host and stores it in both the settings and the collection file. Each test then sets
 * Holding, acts, looks at the half-finished state, clears Holding and lets the work complete. The
 * game code can learn of the hold only from SaveNow returning false or from SavedChangeCount
 * staying behind ChangeCount, because CanWrite remains true throughout.
 */
using Inventory;
using MoneyManagement;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

/// <summary>
/// The sale and the opening over a settings store of another kind than the game's own: they go by what the store
/// says it has stored, so a write it has not made holds back what must follow it.
/// </summary>
public sealed class OtherSettingsStoreTests : IDisposable
{
    private static readonly Card Redline = new() { Name = "Redline", Category = "AssaultRifle", TexturePath = "ak/redline", Renown = 40, Rarity = Rarity.Rare };
    private static readonly Card Fade = new() { Name = "Fade", Category = "Knife", TexturePath = "knife/fade", Renown = 900, Rarity = Rarity.Epic };
    private const string PackId = "standard_pack";

    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();
    private readonly HeldSettingsBackend _settings = new();

    public OtherSettingsStoreTests()
    {
        CardsRepository.Cards = [Redline, Fade];
        // Replaced before any value is set, so the money and rewards below land in this backend
        // and not in the host's.
        SettingsStore.Backend = _settings;
        foreach (var card in new[] { Redline, Redline, Fade }) InventoryData.AddCard(card);
        MoneyManager.SetMoney(100);
        // Both cards owned complete the catalogue: its rewards count as paid, so an opening's packs are only its own.
        SettingsStore.SetString(CompletionRewards.Key, "rare,epic,all");
        // Sets the baseline the sale test compares with: StoredMoney becomes 100 here, while
        // Holding is still false.
        Assert.True(SettingsStore.SaveNow());
        // The collection is saved separately from the settings; after this wait its file holds two
        // Redline and one Fade.
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    private string JournalPath => Path.Combine(_host.DataPath, CardSale.JournalFileName);

    /// <summary>
    /// Reads the file itself, not the collection in memory, so it shows what would survive a
    /// restart. A card with no entry counts as 0.
    /// </summary>
    private int CopiesOnDisk(Card card)
    {
        var file = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(_host.DataPath, InventoryData.FileName)));
        return file.Entries.Where(e => e.Key == card.Id).Sum(e => e.Value.count);
    }

    [Fact]
    public void A_sale_whose_money_the_store_has_not_stored_keeps_its_journal_until_it_has()
    {
        _settings.Holding = true;

        // Pays 40 for Redline and 900 for Fade, so the balance goes from 100 to 1040 in memory,
        // while the held store keeps 100.
        Assert.Equal(SaleResult.Sold, CardSale.Sell(new Dictionary<int, int> { [Redline.Id] = 1, [Fade.Id] = 1 }));
        Assert.Equal(1040, MoneyManager.GetMoney());
        Assert.True(File.Exists(JournalPath));
        Assert.Equal(100, _settings.StoredMoney);

        _settings.Holding = false;
        // Finishing again must store the money and drop the journal without paying a second time:
        // the balance stays 1040, not 1980.
        CardSale.FinishInterrupted();
        Assert.False(File.Exists(JournalPath));
        Assert.Equal((1040, 1040), (MoneyManager.GetMoney(), _settings.StoredMoney));
    }

    [Fact]
    public void An_opened_card_reaches_the_collection_file_only_once_the_store_has_stored_its_pack()
    {
        OmbrixPacksStore.Add(PackId, 2);
        // The two packs are stored before the hold begins, which leaves the spending of one as the
        // change that is held.
        Assert.True(SettingsStore.SaveNow());
        _settings.Holding = true;

        PackOpenings.Spend(PackId, Fade);
        // Gives the opening several frames in which it could wrongly write the card; the file must
        // still show the single Fade from the constructor.
        _host.Step(5);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, CopiesOnDisk(Fade));

        _settings.Holding = false;
        _host.Step(5);
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, CopiesOnDisk(Fade));
        Assert.Equal(1, OmbrixPacksStore.GetCount(PackId));
    }

    /// <summary>Values in memory; a save stores them all, except while <see cref="Holding"/> (a write that has not landed yet).</summary>
    private sealed class HeldSettingsBackend : ISettingsBackend
    {
        private readonly MemorySettingsBackend _values = new();
        /// <summary>
        /// The change count covered by the last completed save; a value below ChangeCount means
        /// something is still unstored.
        /// </summary>
        private long _saved;

        public bool Holding { get; set; }

        /// <summary>The money as last stored.</summary>
        public int StoredMoney { get; private set; }

        public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue) => _values.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue) => _values.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _values.SetInt(key, value);
        public void SetFloat(string key, float value) => _values.SetFloat(key, value);
        public void SetString(string key, string value) => _values.SetString(key, value);
        public bool HasKey(string key) => _values.HasKey(key);
        public void DeleteKey(string key) => _values.DeleteKey(key);

        public void Save()
        {
            // Leaves StoredMoney and the saved count untouched, yet new values stay readable
            // through the getters, as with a write still under way.
            if (Holding) return;
            StoredMoney = _values.GetInt("money", 0);
            Interlocked.Exchange(ref _saved, _values.ChangeCount);
        }

        public bool SaveNow()
        {
            Save();
            // While Holding this is false only if something changed since the last completed save;
            // with nothing new to store it is still true.
            return SavedChangeCount >= ChangeCount;
        }

        public bool CanWrite => true;
        public long ChangeCount => _values.ChangeCount;
        public long SavedChangeCount => Interlocked.Read(ref _saved);
        /// <summary>
        /// Saves at once instead of waiting for the frame to end, so Holding alone decides when a
        /// value counts as stored.
        /// </summary>
        public void SaveAtFrameEnd() => Save();
    }
}
