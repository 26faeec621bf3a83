/*
 * Holds the background read of the collection file at a gate and checks what the game does before
 * and after the gate opens. BootHeld writes the player's files, installs a blocking reader and
 * boots; a test then steps frames, checks that nothing has been settled, sets _readHeld and waits
 * for the game scene. The last test skips the boot and calls the collection directly, to show that
 * an early use shares the read already under way. Reader and the settings backend are static, so
 * they must be set before the load starts.
 */
using System.Text.Json;
using Inventory;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Loading;

/// <summary>
/// The collection read behind the loading screen: frames go on while the file is read, and what the last run left
/// unfinished (an opening's card, a sale halfway) is settled against the collection only once it is in, before "Game".
/// </summary>
public sealed class CollectionLoadingTests : IDisposable
{
    private const string Settings = FileSettingsBackend.DefaultFileName;
    private readonly HeadlessHost _host = GameTestHost.Create();
    /// <summary>
    /// Starts closed. Once set it stays open, so later reads pass straight through.
    /// </summary>
    private readonly ManualResetEventSlim _readHeld = new(false);

    public void Dispose()
    {
        // The gate opens first so that a reader still blocked on it, as after a failed assertion,
        // can end. It is disposed last because that reader may be using it until then.
        _readHeld.Set();
        InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10));
        _host.Dispose();
        InventoryData.ResetForTests();
        _readHeld.Dispose();
    }

    private static Card[] Catalogue() => CardCatalogueReader.TryRead(
        File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var cards, out var error)
        ? cards : throw new InvalidOperationException(error);

    private static byte[] InventoryFile(params (Card Card, int Count)[] owned) =>
        InventoryFileFormat.Write(owned.Select(o => new KeyValuePair<int, InventoryEntry>(o.Card.Id, new InventoryEntry(o.Card, o.Count))));

    /// <summary>
    /// Builds the settings file by hand, each value with its kind, so the game starts with a
    /// pending opening that no call in this run has made.
    /// </summary>
    private static byte[] SettingsFile(int money, string pending) => JsonSerializer.SerializeToUtf8Bytes(new
    {
        format = 1,
        values = new Dictionary<string, object>
        {
            ["money"] = new { kind = "int", value = money },
            [PackOpenings.PendingKey] = new { kind = "string", value = pending },
        },
    });

    /// <summary>Starts the game on these files with every read of the collection held until <see cref="_readHeld"/> is set.</summary>
    private void BootHeld(IReadOnlyDictionary<string, byte[]> files)
    {
        // The files must be in place before OpenDefault and the boot, which read them.
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(_host.DataPath, name), bytes);
        DataFolder.Release();
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();
        InventoryData.Reader = path =>
        {
            // The wait is bounded: if the gate is never set, the read goes on after 30 seconds
            // instead of hanging the run.
            _readHeld.Wait(TimeSpan.FromSeconds(30));
            return File.ReadAllBytes(path);
        };
        GameBoot.Boot(_host.World);
    }

    [Fact]
    public void The_loading_screen_turns_while_the_collection_is_read_and_the_last_runs_opening_and_sale_are_settled_once_it_is_in()
    {
        var catalogue = Catalogue();
        Card opened = catalogue[0], sold = catalogue[1];
        // The last run: a pack opened for a second copy of one card, its card not yet in the file; and a sale of one
        // of three copies of another, cut short after the cards left the file and before the money was paid.
        var journal = new SaleJournal("interrupted", SaleJournal.CardsRemoved, CardSale.ValueOf(new InventoryEntry(sold)), 100,
            [new SaleJournal.Item(sold.Id, 3)]);
        // The pending value names the card and the count it should reach, 2, while the file has 1.
        // The journal names 3 copies of the sold card from before the sale, while the file already
        // has 2.
        BootHeld(new Dictionary<string, byte[]>
        {
            [Settings] = SettingsFile(100, $"{opened.Id}:2"),
            [InventoryData.FileName] = InventoryFile((opened, 1), (sold, 2)),
            [CardSale.JournalFileName] = journal.ToBytes(),
        });
        var spinner = _host.Get("Loading/Canvas/Spinner").Transform;
        float before = spinner.LocalEulerAngles.Z;

        // Frames must go on with the reader blocked: a boot that read the collection on this
        // thread would stall here.
        _host.Step(60);

        Assert.Equal(LoadingScene.Name, _host.World.Scenes.ActiveScene!.Name);
        Assert.NotEqual(before, spinner.LocalEulerAngles.Z);
        Assert.False(InventoryData.IsLoaded);
        // Nothing is settled against a collection not read yet.
        Assert.Equal($"{opened.Id}:2", SettingsStore.GetString(PackOpenings.PendingKey, ""));
        Assert.Equal(100, MoneyManagement.MoneyManager.GetMoney());
        Assert.True(File.Exists(Path.Combine(_host.DataPath, CardSale.JournalFileName)));

        _readHeld.Set();
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600));
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));

        // The opened card rises from 1 to 2, and the sold one stays at 2 because its copy had
        // already left. Only the payment is still due.
        Assert.Equal((2, 2), (InventoryData.GetCount(opened), InventoryData.GetCount(sold)));
        Assert.False(SettingsStore.HasKey(PackOpenings.PendingKey));
        Assert.Equal(100 + journal.Payment, MoneyManagement.MoneyManager.GetMoney());
        Assert.False(File.Exists(Path.Combine(_host.DataPath, CardSale.JournalFileName)));
        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(_host.DataPath, InventoryData.FileName)));
        // The settled counts must also be in the file, or the next start would lack the opened
        // card after its pending key was removed.
        Assert.Equal(new[] { (opened.Id, 2), (sold.Id, 2) }, onDisk.Entries.Select(e => (e.Key, e.Value.count)));
    }

    [Fact]
    public void A_damaged_collection_read_in_the_background_is_moved_aside_and_told_about_before_the_menu()
    {
        var card = Catalogue()[2];
        // The previous copy holds 4 of the card, the count expected once the damaged file is set
        // aside.
        File.WriteAllBytes(Path.Combine(_host.DataPath, InventoryData.PreviousFileName), InventoryFile((card, 4)));
        BootHeld(new Dictionary<string, byte[]> { [InventoryData.FileName] = "{\"cut short"u8.ToArray() });
        _host.Step(30);
        // The damage can be found only by reading, so no file is moved while the read is held.
        Assert.Empty(Directory.GetFiles(_host.DataPath, InventoryData.FileName + ".damaged-*"));

        _readHeld.Set();
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600));

        Assert.Single(Directory.GetFiles(_host.DataPath, InventoryData.FileName + ".damaged-*"));
        Assert.Contains(PlayerNotices.Current, n => n.Key == PlayerNotices.InventoryRestored);
        Assert.Equal(4, InventoryData.GetCount(card));
    }

    [Fact]
    public async Task A_use_of_the_collection_before_its_background_read_ends_waits_for_that_read_instead_of_reading_again()
    {
        var card = Catalogue()[3];
        File.WriteAllBytes(Path.Combine(_host.DataPath, InventoryData.FileName), InventoryFile((card, 3)));
        int reads = 0;
        InventoryData.Reader = path =>
        {
            Interlocked.Increment(ref reads);
            _readHeld.Wait(TimeSpan.FromSeconds(30));
            return File.ReadAllBytes(path);
        };
        // The second call must join the first one's read; the count of reads at the end shows it.
        InventoryData.BeginLoad();
        InventoryData.BeginLoad();
        // The gate has to be opened from another thread, since GetCount below blocks this one
        // until the read ends.
        var release = Task.Run(() =>
        {
            // Opens the gate only after a read has begun, so the load is really in progress when
            // it is released.
            SpinWait.SpinUntil(() => Volatile.Read(ref reads) > 0, TimeSpan.FromSeconds(30));
            _readHeld.Set();
        });

        Assert.Equal(3, InventoryData.GetCount(card));
        await release;
        Assert.Equal(1, reads);
    }
}
