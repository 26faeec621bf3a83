/*
 * Starts the game from files prepared in the data folder, or with a scene builder that throws, and
 * checks what the player ends up with. The journal test writes settings, inventory and journal
 * first, reopens the settings, then boots and compares money, cards, files and log. The failure
 * test boots normally, swaps in a throwing builder and reads the texts of the failure panel. Both
 * share the host and the log capture, which xUnit creates anew for each case along with the class
 * instance.
 */
using System.Text;
using Inventory;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Loading;

/// <summary>
/// The whole game booted over a sale journal left in the data folder, and a scene whose builder throws: the player
/// reaches the menu or reads what failed, never an empty window, and no journal pays what the files do not show.
/// </summary>
public sealed class StartupFailureTests : IDisposable
{
    private const int Money = 1234;

    private readonly HeadlessHost _host = GameTestHost.Create();
    private readonly LogCapture _log = Log.Capture();
    private readonly Card[] _cards = Catalogue();

    /// <summary>
    /// Undone in the reverse order of the field initialisers: the capture began after the host was
    /// created, so it ends before the host goes.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    public static TheoryData<string> Journals() => new() { "invalid byte", "forged", "interrupted" };

    [Theory]
    [MemberData(nameof(Journals))]
    public void A_journal_at_start_is_settled_or_set_aside_and_the_menu_comes(string journal)
    {
        var (kept, sold) = (_cards[0], _cards[1]);
        // Interrupted once the collection lost a copy of each card: kept went from two copies to one, sold from one to none.
        int payment = Math.Max(0, kept.Renown) + Math.Max(0, sold.Renown);
        // The counts are those before the sale, 2 and 1, and moneyBefore equals the money written
        // to the settings below, so this journal agrees with the files and can be paid.
        var genuine = new SaleJournal("0123456789abcdef0123456789abcdef", SaleJournal.CardsRemoved, payment, Money,
            [new SaleJournal.Item(kept.Id, 2), new SaleJournal.Item(sold.Id, 1)]).ToBytes();
        // The first case overwrites the byte at index 10 with 0xFF, which cannot occur in UTF-8.
        // The forged one is readable JSON that claims a payment of 1000000 for a single card.
        var content = journal switch
        {
            "invalid byte" => genuine.Select((b, i) => i == 10 ? (byte)0xFF : b).ToArray(),
            "forged" => Encoding.UTF8.GetBytes($"{{\"sale\":\"forged0001\",\"stage\":\"cardsRemoved\",\"payment\":1000000,\"moneyBefore\":{Money},"
                + $"\"cards\":[{{\"id\":{kept.Id},\"countBefore\":2}}]}}"),
            _ => genuine,
        };
        File.WriteAllBytes(Path.Combine(_host.DataPath, "settings.json"),
            Encoding.UTF8.GetBytes($"{{\"format\":1,\"values\":{{\"money\":{{\"kind\":\"int\",\"value\":{Money}}}}}}}"));
        // One copy of the kept card and no entry for the sold one: the state after the cards were
        // taken and before the money was paid.
        File.WriteAllBytes(Path.Combine(_host.DataPath, InventoryData.FileName),
            InventoryFileFormat.Write([new KeyValuePair<int, InventoryEntry>(kept.Id, new InventoryEntry(kept))]));
        File.WriteAllBytes(Path.Combine(_host.DataPath, CardSale.JournalFileName), content);
        // The settings file was written directly to disk, so the folder is released and the
        // backend opened again; the boot then starts from the money in that file.
        DataFolder.Release();
        SettingsStore.Backend = FileSettingsBackend.OpenDefault();

        // The catalogue is read in the background once the loading scene wakes; the journal is settled before that.
        Assert.Null(CardsRepository.Cards);
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600), "The menu never came.");

        bool paid = journal == "interrupted";
        Assert.Equal(paid ? Money + payment : Money, MoneyManager.GetMoney());
        Assert.Equal([$"{kept.Name} x1"], InventoryData.GetEntries().Select(e => $"{e.card.Name} x{e.count}"));
        Assert.False(File.Exists(Path.Combine(_host.DataPath, CardSale.JournalFileName)));
        var aside = Directory.GetFiles(_host.DataPath, CardSale.JournalFileName + ".damaged-*");
        // A refused journal must survive byte for byte under its new name, and exactly once, while
        // a settled one leaves no such copy.
        if (paid) Assert.Empty(aside);
        else Assert.Equal(content, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Equal(paid, _log.Entries.Any(e => e.Message.Contains($"{payment} paid")));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("Building scene"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_shows_what_failed()
    {
        GameBoot.Boot(_host.World);
        Assert.True(_host.StepUntil(() => _host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600), "The menu never came.");
        // Registered after the boot under the name the opening scene already has, so the next load
        // of that name runs the throwing builder.
        _host.World.Scenes.Register(OpeningScene.Name, _ => throw new InvalidOperationException("Cannot transcode invalid UTF-8 JSON text to UTF-16 string."));
        SceneManager.LoadScene(OpeningScene.Name);
        _host.Step();
        _host.Step();

        // The failed scene still becomes the active one; the panel is shown in it rather than the
        // game falling back to the menu.
        Assert.Equal(OpeningScene.Name, _host.World.Scenes.ActiveScene!.Name);
        var panel = _host.Get($"{SceneFailurePanel.RootName}/Canvas/Panel");
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal("This screen could not be opened. Restart Ombrix; if it happens again, reinstall it.",
            panel.Find("Message")!.GetComponent<Label>()!.Text);
        Assert.Equal("Opening: Cannot transcode invalid UTF-8 JSON text to UTF-16 string.", panel.Find("Detail")!.GetComponent<Label>()!.Text);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Building scene 'Opening'")
            && e.Message.Contains("InvalidOperationException"));
    }

    /// <summary>
    /// Reads the packaged file directly instead of going through CardsRepository, which has to be
    /// still empty when the journal test boots. The reader's error becomes the assertion message.
    /// </summary>
    private static Card[] Catalogue()
    {
        Assert.True(CardCatalogueReader.TryRead(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")),
            out var cards, out var error), error);
        return cards;
    }
}
