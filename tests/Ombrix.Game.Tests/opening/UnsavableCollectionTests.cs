using System.Numerics;
using System.Text.Json;
using Inventory;
using Ombrix.Engine;
using OmbrixPacks;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Opening;

/// <summary>
/// Packs while the collection cannot be written: a pack is never spent for a card that cannot be kept. Either
/// the opening is refused and the Packs tab says why, or the card reaches the disk.
/// </summary>
public sealed class UnsavableCollectionTests
{
    private const string Tab = "Game/Canvas/Screens/Packs";
    private const int StartPacks = 2;

    public static TheoryData<string, bool> Cases() => new()
    {
        // what stands in the collection's way, whether the pack is opened
        { "a file it may not read", false },
        { "a folder in its place", false },
        { "a dangling link in its place", false },
        { "a folder at the previous copy", true },
        { "a full disk", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pack_is_opened_only_when_its_card_can_be_kept_and_a_refusal_says_why(string what, bool opens)
    {
        Assert.True(CardCatalogueReader.TryRead(File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Skins", "skins.json")), out var catalogue, out _));
        var owned = catalogue[0];
        var outside = Directory.CreateTempSubdirectory("ombrix-outside-").FullName;
        var values = new Dictionary<string, object> { [OpeningScreen.PackId] = new { kind = "int", value = StartPacks } };
        // A card the last run owes: with the collection out of reach it stays owed, for a start that can write it.
        var owedRecord = $"{owned.Id}:2";
        if (!opens) values[PackOpenings.PendingKey] = new { kind = "string", value = owedRecord };
        var files = new Dictionary<string, byte[]>
        {
            [FileSettingsBackend.DefaultFileName] = JsonSerializer.SerializeToUtf8Bytes(new { format = 1, values }),
        };
        if (what is not ("a folder in its place" or "a dangling link in its place"))
            files[InventoryData.FileName] = InventoryFileFormat.Write([new(owned.Id, new InventoryEntry(owned, 1))]);
        bool full = what == "a full disk";
        using var host = GameTestHost.BootOnFiles(files, h =>
        {
            var inventory = Path.Combine(h.DataPath, InventoryData.FileName);
            switch (what)
            {
                case "a file it may not read":
                    // Permissions do not stop this test's user (root), so the read fails as it would for a player.
                    InventoryData.Reader = path => path == inventory ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : File.ReadAllBytes(path);
                    break;
                case "a folder in its place":
                    Directory.CreateDirectory(inventory);
                    File.WriteAllText(Path.Combine(inventory, "notes.txt"), "the player's");
                    break;
                case "a dangling link in its place":
                    File.CreateSymbolicLink(inventory, Path.Combine(outside, "gone", "inventory.json"));
                    break;
                case "a folder at the previous copy":
                    Directory.CreateDirectory(Path.Combine(h.DataPath, InventoryData.PreviousFileName));
                    break;
                case "a full disk":
                    InventoryData.Writer = (path, content, previous) =>
                    {
                        if (full) throw new IOException("No space left on device");
                        TextFiles.WriteAllAtomic(path, content, previous);
                    };
                    break;
            }
        });
        host.Tap("Game/Canvas/BottomMenu/Packs");

        Assert.Equal(opens, Open(host));
        Assert.Equal(StartPacks - (opens ? 1 : 0), OmbrixPacksStore.GetCount(OpeningScreen.PackId));
        var refusal = host.Get(Tab + "/Refusal");
        Assert.Equal(!opens, refusal.ActiveSelf);
        if (!opens)
        {
            Assert.Contains("cannot be saved", refusal.GetComponent<Label>()!.Text);
            Assert.Empty(Directory.GetFileSystemEntries(outside)); // nothing written through the link
            Assert.Equal(owedRecord, SettingsStore.GetString(PackOpenings.PendingKey, ""));
            return;
        }
        Assert.True(InventoryData.WaitForPendingSave(TimeSpan.FromSeconds(10)));
        host.Step(2);
        if (full)
        {
            // Known now: the next pack stays closed, and the one opened is still owed by its record.
            Assert.False(Open(host));
            Assert.True(refusal.ActiveSelf);
            Assert.True(SettingsStore.HasKey(PackOpenings.PendingKey));
            full = false;
            host.World.Shutdown(); // the exit tries the held-back save at once
            Assert.True(BackgroundWorker.Shared.WaitForIdle(TimeSpan.FromSeconds(10)));
        }
        var onDisk = InventoryFileFormat.Read(File.ReadAllBytes(Path.Combine(host.DataPath, InventoryData.FileName)));
        Assert.Equal(InventoryData.GetEntries().Sum(e => e.count), onDisk.Entries.Sum(e => e.Value.count));
        Assert.Equal(2, onDisk.Entries.Sum(e => e.Value.count));
    }

    /// <summary>Taps the open button; when the opening comes, tears the pack, flips the card and returns. Whether it came.</summary>
    private static bool Open(HeadlessHost host)
    {
        host.Tap(Tab + "/OpenButton");
        if (!host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Opening", 10)) return false;
        host.Step();
        var y = host.ScreenSize.Y / 2;
        host.Drag(new Vector2(100, y), new Vector2(host.ScreenSize.X - 20, y), 12);
        for (int tap = 0; tap < 3; tap++) host.Tap(new Vector2(host.ScreenSize.X / 2, y));
        Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 300));
        host.Step();
        host.Tap("Game/Canvas/BottomMenu/Packs");
        return true;
    }
}
