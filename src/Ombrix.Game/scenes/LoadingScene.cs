using System.Numerics;
using Loading;
using OmbrixPacks.Cards;
using Ombrix.Engine;
using static Ombrix.Game.Scenes.UiBuilder;

namespace Ombrix.Game.Scenes;

/// <summary>The entry scene: logo, turning spinner, the card task and the loading controller.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    private const string SpinnerPicture = "UI/spinner";

    /// <summary>Decodes the pictures the scene shows first; needs no window, so it can run while one opens.</summary>
    public static void Prepare()
    {
        GameArt.Sprite(BackdropPicture);
        GameArt.Sprite(SpinnerPicture);
        ScenePictures.LoadAhead();
    }

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Loading");
        var cardTask = root.AddComponent<CardsRepositoryLoadingTask>();

        MainCamera(root);

        var canvas = Canvas("Canvas", root);
        Backdrop(canvas);

        var logo = Place("Logo", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(900, 200));
        // The name reads the same in every language, so the frame before it localizes shows nothing wrong.
        LocalizedText(logo, "GameTitle", "OMBRIX", 150, Palette.Text, bold: true).ShadowColor = Palette.Accent.WithAlpha(0.6f);

        var spinner = Place("Spinner", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(200, 200));
        Image(spinner, Palette.Gold, GameArt.Sprite(SpinnerPicture));
        spinner.AddComponent<LoadingCircle>(c =>
        {
            c.loadingCircle = spinner.Transform;
            c.rotateSpeed = -240f;
        });

        var status = Place("Status", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(900, 80));
        LocalizedLabel(status, "Loading", "Загрузка…", 48, Palette.Muted);

        var errorPanel = Place("Error", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(900, 420));
        Image(errorPanel, Palette.Panel, cornerRadius: 40).OutlineWidth = 3;
        errorPanel.GetComponent<Image>()!.OutlineColor = Palette.Danger.WithAlpha(0.8f);
        LocalizedLabel(Stretch("Message", errorPanel, 50), "CatalogueError",
            "Не удалось прочитать каталог карт. Переустановите Ombrix, чтобы восстановить его файлы.", 44, Palette.Text);
        errorPanel.SetActive(false);
        UI.StorageNoticeBanner.Build(canvas);
        // Read now rather than at the first pack: a damaged collection is then told about before play starts.
        var collectionTask = root.AddComponent<Loading.LoadingTasks.CollectionLoadingTask>(t => t.cardsRepositoryLoadingTask = cardTask);

        root.AddComponent<LoadingStatusView>(v =>
        {
            v.cardsRepositoryLoadingTask = cardTask;
            v.spinner = spinner;
            v.status = status;
            v.errorPanel = errorPanel;
        });
        root.AddComponent<LoadingController>(c =>
        {
            c.targetScene = GameScene.Name;
            c.cardsRepositoryLoadingTask = cardTask;
            c.collectionLoadingTask = collectionTask;
        });
        scene.Add(root);

        // Its own root, since surviving scene loads takes the whole tree along.
        var ads = new SceneObject("Advertisement");
        ads.AddComponent<Ads.AdvertisementManager>();
        ads.AddComponent<Monetization.BetweenSceneAdExecutor>();
        scene.Add(ads);
    }
}
