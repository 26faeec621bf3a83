using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace Inventory.Screen;

/// <summary>A pill that picks one sort order, one rarity filter or one view of the collection, lit while it is the current choice.</summary>
public sealed class CollectionChoiceButton : Component, ITapHandler
{
    /// <summary>The order this pill picks; null for a filter pill. The date's pill, tapped again, turns its order round.</summary>
    public CollectionSort? sort;

    /// <summary>On the date's pill, the word shown instead of <see cref="label"/> while the newest come first; optional.</summary>
    public Label? newestLabel;

    /// <summary>The rarity this filter pill shows; null shows every rarity.</summary>
    public Rarity? filter;

    /// <summary>The view this pill picks (true: the album), for a view pill; it takes precedence over the filter.</summary>
    public bool? album;

    /// <summary>True for the pill that shows or hides the names of the album's missing cards: a tap flips it.</summary>
    public bool albumNames;

    public Image? background;
    public Label? label;
    public Color selectedColor;
    public Color unselectedColor;
    public Color selectedTextColor;
    public Color unselectedTextColor;

    protected override void Awake() => CollectionView.Changed += ShowChoice;

    protected override void OnEnable() => ShowChoice();

    protected override void OnDestroy() => CollectionView.Changed -= ShowChoice;

    public bool IsChosen => albumNames ? CollectionView.AlbumNames
        : sort is { } s ? CollectionView.Sort == s || (s == CollectionSort.Owned && CollectionView.Sort == CollectionSort.Newest)
        : album is { } a ? CollectionView.Album == a
        : CollectionView.Filter == filter;

    public void OnTap(PointerEvent e)
    {
        if (albumNames) CollectionView.AlbumNames = !CollectionView.AlbumNames;
        else if (sort is { } s) CollectionView.Sort = s == CollectionSort.Owned && CollectionView.Sort == CollectionSort.Owned ? CollectionSort.Newest : s;
        else if (album is { } a) CollectionView.Album = a;
        else CollectionView.Filter = filter;
    }

    private void ShowChoice()
    {
        bool chosen = IsChosen;
        if (background != null)
        {
            background.Color = chosen ? selectedColor : unselectedColor;
            background.OutlineWidth = chosen ? 4 : 2;
        }
        if (newestLabel != null && label != null)
        {
            bool newest = CollectionView.Sort == CollectionSort.Newest;
            if (label.SceneObject.ActiveSelf == newest) label.SceneObject.SetActive(!newest);
            if (newestLabel.SceneObject.ActiveSelf != newest) newestLabel.SceneObject.SetActive(newest);
            newestLabel.Color = chosen ? selectedTextColor : unselectedTextColor;
        }
        if (label != null) label.Color = chosen ? selectedTextColor : unselectedTextColor;
    }
}
