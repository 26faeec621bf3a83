using Ombrix.Engine;

namespace Inventory.Screen;

/// <summary>
/// A slim thumb beside a scrolling list saying where in it the view is and how much of it the view holds, so a list
/// of thousands of rows still tells its length. It moves only when the list does.
/// </summary>
public sealed class ListScrollIndicator : Component
{
    public ScrollView? scroll;

    /// <summary>The thumb; its parent is the track it moves along (anchored to the track's top).</summary>
    public RectTransform? thumb;

    public float minThumbHeight = 60;

    /// <summary>
    /// Room at the content's end that holds no row (kept for a bar drawn over the list): content overflowing the
    /// view by no more than this shows every row, so it has no thumb.
    /// </summary>
    public float endRoom;

    private Action<float>? _onMoved;

    protected override void Awake()
    {
        _onMoved = _ => Show();
        scroll?.OnValueChanged.AddListener(_onMoved);
    }

    protected override void OnEnable() => Show();

    // The content's length changes when cards join or leave; one cheap placement per frame while shown.
    protected override void Update() => Show();

    protected override void OnDestroy()
    {
        if (_onMoved != null) scroll?.OnValueChanged.RemoveListener(_onMoved);
    }

    private void Show()
    {
        if (scroll == null || thumb?.Parent is not RectTransform track) return;
        float trackHeight = track.Size.Y, range = scroll.ScrollRange, page = scroll.PageHeight;
        bool scrolls = range > endRoom + 0.5f && trackHeight > 0;
        if (thumb.Owner.ActiveSelf != scrolls) thumb.Owner.SetActive(scrolls);
        if (!scrolls) return;
        float height = MathF.Max(minThumbHeight, trackHeight * page / (page + range));
        float travel = trackHeight - height;
        float offset = Math.Clamp(scroll.Offset / range, 0, 1);
        thumb.SizeDelta = thumb.SizeDelta with { Y = height };
        thumb.AnchoredPosition = thumb.AnchoredPosition with { Y = -offset * travel };
    }
}
