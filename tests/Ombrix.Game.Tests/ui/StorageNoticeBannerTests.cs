/*
 * Checks the banner that tells the player when progress cannot be saved, and the wording of its
 * notices. One test blocks the data folder, boots the game and follows the banner from the loading
 * screen into the menu; another checks that it stays hidden in a normal boot. The theory compares
 * the engine's English texts with the shipped locale table.
 */
using LocalizationNext;
using Ombrix.Engine;

namespace Ombrix.Game.Tests.UI;

public sealed class StorageNoticeBannerTests
{
    [Fact]
    public void A_data_folder_that_cannot_be_used_is_shown_on_the_loading_screen_and_the_menu_until_tapped_away()
    {
        using var host = GameTestHost.Create();
        // The host's data folder becomes a file before the game opens its store, as a broken install would have it.
        Directory.Delete(host.DataPath, recursive: true);
        File.WriteAllText(host.DataPath, "in the way");
        try
        {
            // The backend is replaced before Boot, so the game starts on the store that
            // OpenDefault made of the blocked path.
            DataFolder.Release();
            SettingsStore.Backend = FileSettingsBackend.OpenDefault();
            GameBoot.Boot(host.World);
            host.Step();

            Assert.Contains("Progress cannot be saved", TextOf(host, "Loading/Canvas/StorageNotice/Panel"));

            Assert.True(host.StepUntil(() => host.World.Scenes.ActiveScene?.Name == "Game", 600));
            host.Step();
            var text = TextOf(host, "Game/Canvas/StorageNotice/Panel");
            Assert.Contains("Progress cannot be saved: the data folder cannot be used.", text);
            Assert.Contains(host.DataPath, text); // and why

            host.Tap("Game/Canvas/StorageNotice/Panel");
            Assert.False(host.Get("Game/Canvas/StorageNotice/Panel").ActiveInHierarchy);
            // The blocking file still holds its text, so the game has neither replaced it nor
            // written over it.
            Assert.Equal("in the way", File.ReadAllText(host.DataPath));

            // A later notice shows the panel again, in the player's language.
            Device.Language = SystemLanguage.Russian;
            PlayerNotices.Raise(PlayerNotices.SettingsNotSaved);
            host.Step();
            Assert.Contains("Не удалось сохранить прогресс.", TextOf(host, "Game/Canvas/StorageNotice/Panel"));
        }
        finally
        {
            // Runs before the host is disposed, and deletes a file because the data path is no
            // longer a folder.
            File.Delete(host.DataPath);
        }
    }

    [Fact]
    public void No_notice_no_banner()
    {
        using var host = GameTestHost.BootToGame();

        Assert.False(host.Get("Game/Canvas/StorageNotice/Panel").ActiveInHierarchy);
    }

    /// <summary>
    /// Gives one case per key, so a notice added without a table row fails on the "(no row)"
    /// fallback.
    /// </summary>
    public static TheoryData<string> NoticeKeys() => new(PlayerNotices.EnglishTexts.Keys);

    [Theory]
    [MemberData(nameof(NoticeKeys))]
    public void Each_notice_says_in_the_locale_table_what_the_engine_says_in_english(string key)
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", "locales.csv"));
        LocalizationController.InitialiseFromText(table);
        Device.Language = SystemLanguage.English;
        try
        {
            Assert.Equal(PlayerNotices.EnglishTexts[key], LocalizationController.GetLocale(key, "(no row)"));
        }
        finally
        {
            // Language and table are static state, so they are reset even when the assertion
            // throws.
            Device.ResetOverrides();
            LocalizationController.ResetForTests();
        }
    }

    private static string TextOf(HeadlessHost host, string panel)
    {
        // Get also returns hidden objects, so visibility is asserted before the text is read.
        var obj = host.Get(panel);
        Assert.True(obj.ActiveInHierarchy, $"'{panel}' is hidden.");
        return host.Get(panel + "/Text").GetComponent<Label>()!.Text;
    }
}
