using System.Collections;
using Loading;
using Ombrix.Engine;

namespace OmbrixPacks.Cards;

/// <summary>
/// Start-up task of the loading scene: reads and parses the card catalogue "skins/skins" in the background as
/// soon as it is created.
/// When the catalogue cannot be read it stays unloaded and says why in <see cref="FailureMessage"/>.
/// </summary>
public sealed class CardsRepositoryLoadingTask : Component, ILoadingTask
{
    public const string CataloguePath = "skins/skins";

    public bool Loaded => CardsRepository.Cards != null;

    /// <summary>True when the catalogue could not be read; the start-up will not finish.</summary>
    public bool Failed => FailureMessage != null;

    /// <summary>What went wrong, for the log and the player; null unless <see cref="Failed"/>.</summary>
    public string? FailureMessage { get; private set; }

    protected override void Awake()
    {
        // The catalogue is set once for the program's life; a second loading scene has nothing to read.
        if (!Loaded) StartRoutine(LoadCards());
    }

    private IEnumerator LoadCards()
    {
        // Parsed in the background too: the first parse takes tens of milliseconds, a stall of the first frames.
        var reading = BackgroundLoads.Run(Read);
        while (!reading.IsCompleted) yield return null;
        var (cards, error) = reading.IsCompletedSuccessfully ? reading.Result : (null, reading.Exception!.GetBaseException().Message);
        if (cards != null)
        {
            CardsRepository.Cards ??= cards;
            yield break;
        }
        FailureMessage = $"The card catalogue '{CataloguePath}' cannot be read: {error}.";
        Log.Error(FailureMessage);
    }

    /// <summary>
    /// Reads the catalogue on this thread unless it is loaded: for what must check cards against it before the
    /// task's background read could end (a sale left half done is settled before anything else runs). False, logged,
    /// when it cannot be read; the task then fails and says so as usual.
    /// </summary>
    internal static bool LoadNow()
    {
        if (CardsRepository.Cards != null) return true;
        Card[]? cards;
        string error;
        try
        {
            (cards, error) = Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (cards, error) = (null, e.Message.TrimEnd().TrimEnd('.'));
        }
        if (cards == null)
        {
            Log.Warning($"The card catalogue '{CataloguePath}' cannot be read: {error}.");
            return false;
        }
        CardsRepository.Cards = cards;
        return true;
    }

    /// <summary>The catalogue by card id, read now (<see cref="LoadNow"/>) when the task has not yet; null when it cannot be read.</summary>
    internal static Dictionary<int, Card>? ByIdNow()
    {
        if (!LoadNow()) return null;
        var byId = new Dictionary<int, Card>();
        foreach (var card in CardsRepository.Cards!) byId.TryAdd(card.Id, card);
        return byId;
    }

    private static (Card[]? Cards, string Error) Read()
    {
        if (BenchCatalogue.Read() is { } bench) return (bench, "");
        return CardCatalogueReader.TryRead(Resources.LoadText(CataloguePath), out var cards, out var error) ? (cards, "") : (null, error);
    }
}
