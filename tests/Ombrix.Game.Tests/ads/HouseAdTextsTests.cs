/*
 * Checks the words of the house ads and of the ad overlay against the locale table, the game's
 * figures and a list of features the game lacks. Tests of the texts alone run on a bare host that
 * only sets the device language, while those of the link to the ads service boot the whole game.
 * LocalizedAdTexts follows Device.Language at the time of each call, so a host has to be created,
 * and the language set, before texts are read.
 */
using Ads;
using GameSimulation.Animations;
using Ombrix.Engine;
using OmbrixPacks.Purchasing;

namespace Ombrix.Game.Tests.Ads;

/// <summary>The ads' words come from the locale table in the player's language and promote only what the game has.</summary>
public sealed class HouseAdTextsTests
{
    /// <summary>
    /// Feeds the theories through EveryLanguage; a language missing here is not checked by them.
    /// </summary>
    private static readonly SystemLanguage[] Languages =
    [
        SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.German, SystemLanguage.French, SystemLanguage.Spanish,
        SystemLanguage.Portuguese, SystemLanguage.Italian, SystemLanguage.Polish, SystemLanguage.Greek,
    ];

    // Features the game does not have, in every language of the table: a chest of coins, an album, premium packs.
    private static readonly string[] Absent =
    [
        "premium", "chest", "album", "daily", "tomorrow", "премиум", "сундук", "альбом", "truhe", "coffre", "cofre", "baú",
        "forziere", "skrzyn", "σεντούκι", "άλμπουμ",
    ];

    /// <summary>
    /// Goes the whole way from the table to the screen: boot in Russian, wait for a rewarded ad,
    /// show it and read the overlay.
    /// </summary>
    [Fact]
    public void A_rewarded_ad_in_the_real_game_speaks_russian_from_the_table()
    {
        using var host = GameTestHost.BootToGame(SystemLanguage.Russian);
        Assert.True(host.StepUntil(() => AdvertisementManager.Singleton?.RewardedAdIsReady == true, 600), "No rewarded ad loaded.");
        AdvertisementManager.Singleton!.ShowRewardedAd(() => { });
        var overlay = AdOverlay.Active!;

        var russian = new LocalizedAdTexts().HouseAds();
        // The overlay may show any of the house ads, so it is checked for membership and not for
        // one fixed ad.
        Assert.Contains(overlay.Content, russian);
        Assert.Contains(russian, ad => ad.Headline == "Выиграй бесплатный пакет");
        Assert.Equal("Награда", overlay.Badge);
        Assert.Equal($"Награда через {overlay.WholeSecondsLeft} с", overlay.Status);
        // No step has run since the ad was shown, so its countdown cannot be over, and closing now
        // has to give the notice without a reward.
        Assert.True(overlay.Close());
        Assert.Equal("Закрыто досрочно: награды нет", AdNotice.Text);
        Assert.Equal("Реклама", new LocalizedAdTexts().Labels().AdBadge);
    }

    public static TheoryData<SystemLanguage> EveryLanguage() => new(Languages);

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void Every_house_ad_and_label_has_its_own_text_in_each_language_of_the_table(SystemLanguage language)
    {
        using var host = GameTestHost.Create(language: language);
        var texts = new LocalizedAdTexts();
        var ads = texts.HouseAds();
        var labels = texts.Labels();

        Assert.Equal(LocalizedAdTexts.HouseAdKeys.Length, ads.Count); // none dropped for a missing row
        Assert.Equal(labels, labels.OrDefaults()); // every label usable as it stands
        Assert.Contains("7", labels.FormatRewardIn(7));
        // The same texts object answers in English from here on, which is why the ads and labels
        // under test were read before the switch.
        Device.Language = SystemLanguage.English;
        var english = texts.HouseAds();
        var englishLabels = texts.Labels();
        // English would be compared with itself below; the checks above still apply to it.
        if (language == SystemLanguage.English) return;
        for (int i = 0; i < ads.Count; i++)
        {
            Assert.NotEqual(english[i].Headline, ads[i].Headline);
            Assert.NotEqual(english[i].Body, ads[i].Body);
            Assert.NotEqual(english[i].CallToAction, ads[i].CallToAction);
        }
        // Only these three labels must differ from English; AdBadge, for one, may read the same.
        Assert.NotEqual(englishLabels.ClosedEarly, labels.ClosedEarly);
        Assert.NotEqual(englishLabels.RewardIn, labels.RewardIn);
        Assert.NotEqual(englishLabels.RewardEarned, labels.RewardEarned);
    }

    [Theory]
    [MemberData(nameof(EveryLanguage))]
    public void The_house_ads_promise_nothing_the_game_lacks_and_quote_its_own_figures(SystemLanguage language)
    {
        using var host = GameTestHost.Create(language: language);
        var ads = new LocalizedAdTexts().HouseAds();
        // Pairs each key with its ad by position. Zip stops at the shorter list, so an ad dropped
        // for a missing row would shift the later pairs; the count check in the theory above
        // guards against that.
        var byStem = LocalizedAdTexts.HouseAdKeys.Zip(ads).ToDictionary(p => p.First, p => p.Second);

        // Words match anywhere in a text and in any case, so the stem "skrzyn" also catches
        // "Skrzynia".
        foreach (var ad in ads)
            foreach (var text in new[] { ad.Headline, ad.Body, ad.CallToAction })
                foreach (var word in Absent)
                    Assert.False(text.Contains(word, StringComparison.OrdinalIgnoreCase), $"'{text}' promises '{word}'.");

        // The figures an ad quotes are the game's own.
        var prices = new StandardPackPriceCalculator();
        // Both sides of each price step: 5 packs give nothing, 6 and 10 give 5 %, 11 give 10 %. A
        // changed step fails here, next to the ad texts that quote it.
        Assert.Equal((0f, 0.05f, 0.05f, 0.10f), (prices.GetDiscount(5), prices.GetDiscount(6), prices.GetDiscount(10), prices.GetDiscount(11)));
        Assert.Contains("5 %", byStem["HouseAdShop"].Body);
        Assert.Contains("10 %", byStem["HouseAdShop"].Body);
        Assert.Contains(LevelController.MoneyPerLevel.ToString(), byStem["HouseAdMatch"].Body);
        // The multiplier has to be written as x2 in each language; a translated form fails.
        Assert.Contains("x2", byStem["HouseAdDouble"].Body);
    }

    /// <summary>
    /// Searches the raw file, picking rows by how their line begins, so a row is checked even if
    /// HouseAdKeys does not list it.
    /// </summary>
    [Fact]
    public void No_row_of_the_table_advertises_a_feature_the_game_lacks()
    {
        var table = File.ReadAllText(Path.Combine(GameTestHost.PackagedResources, "Localization", "locales.csv"));
        foreach (var line in table.Split("\r\n").Where(l => l.StartsWith("Ad") || l.StartsWith("HouseAd")))
            foreach (var word in Absent)
                Assert.False(line.Contains(word, StringComparison.OrdinalIgnoreCase), $"The row '{line}' promises '{word}'.");
    }

    [Fact]
    public void The_game_hands_its_texts_to_the_ads_service_when_its_ad_manager_starts()
    {
        using var host = GameTestHost.BootToGame();
        Assert.IsType<LocalizedAdTexts>(HouseAds.Provider);
        Assert.Equal("Reward in 3 s", HouseAds.Provider.Labels().FormatRewardIn(3));
    }
}
