/*
 * Checks how the card catalogue is read from skins/skins.json and how a card gets its picture from
 * the same resource folder. Each test has a temporary folder of its own, which the scene uses as
 * its resource root. The catalogue has to be on disk before RunTask is called, because adding the
 * object to the scene wakes the component that reads it. RunTask then steps frames until the task
 * reports Loaded or Failed, and the tests look at the task and at the static CardsRepository.
 */
using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Ombrix.Game.Tests.Core;

public sealed class CardsRepositoryLoadingTaskTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ombrix-cards-").FullName;
    private readonly TestScene _scene;

    /// <summary>
    /// Field initialisers run before this body, so the folder exists by the time the scene takes it
    /// as its root.
    /// </summary>
    public CardsRepositoryLoadingTaskTests() => _scene = new TestScene(resourceRoot: _root);

    public void Dispose()
    {
        // The scene goes first, so that nothing of it still uses the folder when the folder is
        // deleted.
        _scene.Dispose();
        Directory.Delete(_root, true);
    }

    private void WriteCatalogue(string json)
    {
        Directory.CreateDirectory(Path.Combine(_root, "skins"));
        File.WriteAllText(Path.Combine(_root, "skins", "skins.json"), json);
    }

    private CardsRepositoryLoadingTask RunTask()
    {
        var obj = new SceneObject("Loading");
        var task = obj.AddComponent<CardsRepositoryLoadingTask>();
        _scene.Add(obj);
        // The file is read in the background: give it real time, not just frames.
        for (int i = 0; i < 500 && !task.Loaded && !task.Failed; i++)
        {
            _scene.Step(0.016f);
            if (!task.Loaded && !task.Failed) Thread.Sleep(2);
        }
        // The wait is bounded: after 500 passes, at least about a second of sleeping, the task
        // comes back with both flags false. Callers therefore have to assert the flag they expect.
        return task;
    }

    [Fact]
    public void ReadsTheCatalogueWhenCreated()
    {
        WriteCatalogue("""[{"Name":"Redline","TexturePath":"ak/redline.png","Rarity":2}]""");

        var task = RunTask();

        Assert.True(task.Loaded);
        Assert.False(task.Failed);
        Assert.Equal("Redline", Assert.Single(CardsRepository.Cards!).Name);
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("null", "null")]
    [InlineData("[{\"Name\":", "not a JSON array")]
    public void UnreadableCatalogueStaysUnloadedAndSaysWhy(string? json, string reason)
    {
        // A null row writes no file at all, which is the "missing" case; the text "null" is a file
        // that parses but holds no array.
        if (json != null) WriteCatalogue(json);
        using var log = Log.Capture();

        var task = RunTask();

        Assert.False(task.Loaded);
        Assert.True(task.Failed);
        Assert.Null(CardsRepository.Cards);
        Assert.Contains(reason, task.FailureMessage);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == task.FailureMessage
                                         && e.Message.Contains("skins/skins"));
    }

    [Fact]
    public void CardTextureIsLoadedFromTheSkinsFolder()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Skins", "ak"));
        // A 1x1 opaque white PNG.
        File.WriteAllBytes(Path.Combine(_root, "Skins", "ak", "redline.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8/5+hHgAHggJ/PchI7wAAAABJRU5ErkJggg=="));
        var card = new Card { TexturePath = "ak/redline.png" };

        var first = card.Texture;
        Assert.NotNull(first);
        // The card keeps nothing: every read asks the resource store, which shares a decoded picture while it is
        // held and decodes it again once it is gone.
        first!.Dispose();
        Assert.False(card.Texture!.IsDisposed);
        Assert.Null(new Card { TexturePath = "ak/none.png" }.Texture);

        var request = card.LoadTextureAsync();
        // No frame is stepped here, so the request has to finish without the scene's help, within
        // five seconds.
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.Equal(1, request.Asset!.Width);
    }
}
