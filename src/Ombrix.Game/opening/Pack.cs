using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks;

/// <summary>A pack the player can open: it holds one card and opens when its progress reaches 1.</summary>
public abstract class Pack : Component
{
    /// <summary>The pack kind's id: it decides how the card is drawn and which count the opening spends.</summary>
    public string Id = PackKinds.StandardId;

    private bool _opened;

    /// <summary>Raised with this pack when it first opens, while <see cref="IsOpened"/> still reads false.</summary>
    public event Action<Pack>? OnOpened;

    public Card Card { get; set; } = null!;

    public bool IsOpened
    {
        get => _opened;
        set
        {
            if (value && !_opened) OnOpened?.Invoke(this);
            _opened = value;
        }
    }

    public abstract void SetOpenProgress(float progress);

    public abstract void ShowAnimation();
}
