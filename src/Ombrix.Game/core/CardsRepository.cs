namespace OmbrixPacks.Cards;

/// <summary>The card catalogue in file order; null until the loading task has read it.</summary>
public static class CardsRepository
{
    /// <summary>Set once at start-up by <see cref="CardsRepositoryLoadingTask"/>, never changed afterwards.</summary>
    public static Card[]? Cards { get; internal set; }
}
