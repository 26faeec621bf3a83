using System.Text;
using System.Text.Json;
using Inventory;
using OmbrixPacks.Cards;

namespace Ombrix.Desktop.Tests;

/// <summary>
/// The real program started over a sale journal it did not write (a damaged byte, a hand-made sale): the window
/// reaches the menu, the journal is set aside as it was, and after a clean close the money and the cards are
/// what they were.
/// </summary>
public sealed class SaleJournalAtStartTests : IDisposable
{
    private const int Money = 1000;

    // The sound button in the top bar: only the menu has it, and a tap on it is saved.
    private const string SoundButton = "Game/Canvas/TopBar/Sound";

    private readonly string _folder = Directory.CreateTempSubdirectory("ombrix-sale-journal-").FullName;

    [WindowTheory]
    [InlineData("invalid byte")]
    [InlineData("forged")]
    public void A_journal_the_game_did_not_write_reaches_the_menu_and_pays_nothing(string journal)
    {
        var card = JsonSerializer.Deserialize<Card[]>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Skins", "skins.json")), CardJson.Options)![0];
        var inventory = InventoryFileFormat.Write([new KeyValuePair<int, InventoryEntry>(card.Id, new InventoryEntry(card, 2))]);
        var content = Encoding.UTF8.GetBytes(
            $"{{\"sale\":\"forged0001\",\"stage\":\"cardsRemoved\",\"payment\":1000000,\"moneyBefore\":{Money},\"cards\":[{{\"id\":{card.Id},\"countBefore\":2}}]}}");
        if (journal == "invalid byte") content[10] = 0xFF;
        var settings = $"{{\"format\":1,\"values\":{{\"money\":{{\"kind\":\"int\",\"value\":{Money}}}}}}}";
        File.WriteAllText(SettingsPath, settings);
        File.WriteAllBytes(Path.Combine(_folder, InventoryData.FileName), inventory);
        File.WriteAllBytes(Path.Combine(_folder, CardSale.JournalFileName), content);

        using (var program = RunningProgram.Start(new Dictionary<string, string?> { ["OMBRIX_DATA_DIR"] = _folder }))
        {
            Assert.True(program.WaitForWindow(), "No window:\n" + program.Output);
            Assert.True(program.Poll(() =>
            {
                program.Click(SoundButton);
                return SpinWait.SpinUntil(() => File.ReadAllText(SettingsPath) != settings, 1000);
            }), "The menu never came:\n" + program.Output);
            program.Close();
            Assert.True(program.WaitForExit() == 0, "The program did not end with 0 after its window closed:\n" + program.Output);
            Assert.Contains("The sale journal", program.Output);
            Assert.DoesNotContain("Building scene", program.Output);
        }

        using (var stored = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
            Assert.Equal(Money, stored.RootElement.GetProperty("values").GetProperty("money").GetProperty("value").GetInt32());
        Assert.Equal(inventory, File.ReadAllBytes(Path.Combine(_folder, InventoryData.FileName)));
        Assert.False(File.Exists(Path.Combine(_folder, CardSale.JournalFileName)));
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder, CardSale.JournalFileName + ".damaged-*"))));
    }

    private string SettingsPath => Path.Combine(_folder, "settings.json");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
