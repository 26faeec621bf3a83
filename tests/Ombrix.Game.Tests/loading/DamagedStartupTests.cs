using System.Text;
using Inventory;
using MoneyManagement;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Loading;

/// <summary>
/// The whole game booted on one damaged or missing input at a time, with the player's money, packs and cards
/// in the data folder: it reaches the menu (or, without a catalogue, says why on the loading screen), logs
/// the fault, keeps a damaged file aside byte for byte, and keeps everything else the player owns.
/// </summary>
public sealed class DamagedStartupTests
{
    private const int Money = 1234, Packs = 3;

    public static TheoryData<string> Faults() => new()
    {
        "inventory file cut off", "settings file with a damaged value", "locale table without line ends",
        "owned card's picture missing", "catalogue missing",
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_starts_logs_the_fault_and_keeps_what_the_player_owns(string fault)
    {
        var cards = Catalogue();
        var owned = new[] { cards[0], cards[1] };
        var resources = GameTestHost.CopyPackagedResourcesWithout(fault switch
        {
            "owned card's picture missing" => owned[0].TextureResourcePath + ".png",
            "catalogue missing" => "Skins/skins.json",
            _ => "",
        });
        try
        {
            if (fault == "locale table without line ends")
            {
                var table = Path.Combine(resources, "Localization", "locales.csv");
                File.WriteAllText(table, File.ReadAllText(table).Replace("\r\n", "\n"));
            }
            using var host = GameTestHost.Create(resources);
            var files = WritePlayerFiles(host.DataPath, owned, fault);
            using var log = Log.Capture();
            DataFolder.Release();
            SettingsStore.Backend = FileSettingsBackend.OpenDefault();
            GameBoot.Boot(host.World);

            if (fault == "catalogue missing")
            {
                host.StepSeconds(3);
                // The catalogue is read in the background: its failure may come after frames this fast.
                Assert.True(host.StepUntil(() => host.Get("Loading/Canvas/Error").ActiveInHierarchy, 180));
                Assert.Equal(LoadingScene.Name, host.World.Scenes.ActiveScene!.Name);
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("skins/skins"));
            }
            else
            {
                Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == GameScene.Name, 600), "The menu never came.");
                host.Step();
                // A damaged file set aside is worth a word to the player; the rest goes to the log.
                Assert.Equal(IsDamaged("", fault), host.Get("Game/Canvas/StorageNotice/Panel").ActiveInHierarchy);
                host.Tap("Game/Canvas/BottomMenu/Collection");
                host.StepSeconds(1);
                Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(Logged(fault, owned[0])));
                // The cards are all there, the damaged file's included (from the copy the saves keep beside it).
                Assert.Equal(owned.Select(c => $"{c.Name} x1"), InventoryData.GetEntries().Select(e => $"{e.card.Name} x{e.count}"));
                Assert.Equal(Money, MoneyManager.GetMoney());
                Assert.Equal(fault == "settings file with a damaged value" ? 0 : Packs, OmbrixPacksStore.GetCount("standard_pack"));
                Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
                SettingsStore.Save();
            }

            foreach (var (name, bytes) in files)
            {
                var path = Path.Combine(host.DataPath, name);
                if (IsDamaged(name, fault))
                {
                    // Moved aside as it was, never written over.
                    var aside = Assert.Single(Directory.GetFiles(host.DataPath, name + ".damaged-*"));
                    Assert.Equal(bytes, File.ReadAllBytes(aside));
                    if (name == InventoryData.FileName)
                        Assert.Equal(owned.Select(c => c.Id), InventoryFileFormat.Read(File.ReadAllBytes(path)).Entries.Select(e => e.Key));
                }
                if (name == "settings.json")
                {
                    // The settings the game wrote back hold what could be read; the damaged value is in the aside copy only.
                    var stored = new FileSettingsBackend(path);
                    Assert.Equal(Money, stored.GetInt("money", 0));
                    Assert.Equal(IsDamaged(name, fault) ? 0 : Packs, stored.GetInt("standard_pack", 0));
                }
                else if (!IsDamaged(name, fault)) Assert.Equal(bytes, File.ReadAllBytes(path));
            }
            Assert.Equal(IsDamaged("", fault) ? 1 : 0, Directory.GetFiles(host.DataPath, "*.damaged-*").Length);
        }
        finally
        {
            GameTestHost.DeleteResourceCopy(resources);
        }
    }

    private static bool IsDamaged(string name, string fault) => fault switch
    {
        "inventory file cut off" => name is "" or InventoryData.FileName,
        "settings file with a damaged value" => name is "" or "settings.json",
        _ => false,
    };

    private static string Logged(string fault, Card unpictured) => fault switch
    {
        "inventory file cut off" => InventoryData.FileName,
        "settings file with a damaged value" => "settings.json",
        "locale table without line ends" => "malformed",
        _ => unpictured.TextureResourcePath,
    };

    /// <summary>
    /// Money and packs in the settings, a card each of two kinds in the collection and its previous copy; the
    /// fault's file damaged. What was written, by file name.
    /// </summary>
    private static Dictionary<string, byte[]> WritePlayerFiles(string folder, Card[] owned, string fault)
    {
        var settings = fault == "settings file with a damaged value"
            ? Settings(Money, "\"three\"")
            : Settings(Money, Packs.ToString());
        var inventory = InventoryFileFormat.Write(owned.Select(c => new KeyValuePair<int, InventoryEntry>(c.Id, new InventoryEntry(c))));
        var files = new Dictionary<string, byte[]>
        {
            ["settings.json"] = Encoding.UTF8.GetBytes(settings),
            [InventoryData.PreviousFileName] = inventory,
            // A write cut off by a crash: the previous copy holds the cards.
            [InventoryData.FileName] = fault == "inventory file cut off" ? inventory[..(inventory.Length * 2 / 3)] : inventory,
        };
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        return files;
    }

    private static string Settings(int money, string packs) =>
        "{\"format\":1,\"values\":{\"money\":{\"kind\":\"int\",\"value\":" + money
        + "},\"standard_pack\":{\"kind\":\"int\",\"value\":" + packs + "}}}";

    private static Card[] Catalogue()
    {
        Assert.True(CardCatalogueReader.TryRead(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")),
            out var cards, out var error), error);
        return cards;
    }
}
