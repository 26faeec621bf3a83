using Inventory.Screen.SellMode;
using Ombrix.Engine;

namespace Inventory.Screen;

/// <summary>
/// Shows the list or the album, as the player chose. The sort pills order only the list, so they go with it (the
/// album's own pills take their place); the sell mode acts on the list's rows, so entering it brings the list back,
/// and the view pills wait until it ends.
/// </summary>
public sealed class CollectionViewSwitch : Component
{
    public SceneObject? list;
    public SceneObject? album;
    public SceneObject? sorts;
    public SceneObject? albumPills;
    public SceneObject? viewPills;
    public SellController? sellController;

    protected override void Awake()
    {
        CollectionView.Changed += Apply;
        if (sellController != null) sellController.Changed += OnSellModeChanged;
    }

    protected override void OnEnable() => Apply();

    protected override void OnDestroy()
    {
        CollectionView.Changed -= Apply;
        if (sellController != null) sellController.Changed -= OnSellModeChanged;
    }

    private void OnSellModeChanged()
    {
        if (sellController!.SellModeEnabled && CollectionView.Album) CollectionView.Album = false; // applied through Changed
        else Apply();
    }

    private void Apply()
    {
        bool selling = sellController?.SellModeEnabled ?? false;
        bool showAlbum = CollectionView.Album && !selling;
        list?.SetActive(!showAlbum);
        album?.SetActive(showAlbum);
        sorts?.SetActive(!showAlbum);
        albumPills?.SetActive(showAlbum);
        viewPills?.SetActive(!selling);
    }
}
