namespace OmbrixPacks.Purchasing;

/// <summary>Why the last purchase was refused, so the scene can tell the player.</summary>
public enum PurchaseRefusal
{
    None,
    NothingChosen,
    NotEnoughMoney,
    /// <summary>The price, or the packs the player would then own, do not fit in 32 bits.</summary>
    TooMany,
    /// <summary>The count field holds text that is not a number.</summary>
    NotANumber,
}
