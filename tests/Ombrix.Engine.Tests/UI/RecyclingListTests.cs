/*
 * Checks that RecyclingList keeps objects only for the items near the viewport of a ScrollView and
 * hands them to other items as the content scrolls. Build sets up both components, with CreateRow
 * and BindRow callbacks that record the objects created and the item last bound to each. ScrollTo
 * or a changed property then shifts the range of items needed, and the list's answers are compared
 * with those records and with computed positions. Alive is compared before AssertCellsInPlace,
 * which checks nothing when the list has no rows.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

public sealed class RecyclingListTests : UiFixture
{
    // A 600 x 800 viewport centred on the screen: its left edge is at x = 240, its top edge at y = 1360.
    private const float ViewLeft = 240, ViewTop = 1360, ViewWidth = 600;
    private const float RowHeight = 100, Spacing = 20, ColumnSpacing = 15;
    private static readonly Padding Pad = new() { Left = 10, Right = 20, Top = 10, Bottom = 30 };

    private ScrollView _scroll = null!;
    private RecyclingList _list = null!;
    /// <summary>
    /// The item last bound to each object; an object that is switched off keeps its entry. xUnit
    /// makes a new instance for each case, so the records start empty.
    /// </summary>
    private readonly Dictionary<SceneObject, int> _shown = new();
    private readonly Dictionary<int, int> _binds = new();
    private int _created;

    private void Build(int columns, int count)
    {
        LoadCanvas(canvas =>
        {
            var view = Panel("Scroll", canvas, new Vector2(540, 960), new Vector2(ViewWidth, 800));
            var content = SceneObject.Ui("Content", view);
            content.Rect!.Place(new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, pivot: new Vector2(0.5f, 1));
            // Set after Place, so that the anchors span the viewport's top edge. With a size of
            // zero the content is then as wide as the viewport, and the cell widths follow from
            // that.
            content.Rect.AnchorMin = new Vector2(0, 1);
            content.Rect.AnchorMax = new Vector2(1, 1);
            _list = content.AddComponent<RecyclingList>(l =>
            {
                l.RowHeight = RowHeight;
                l.Spacing = Spacing;
                l.ColumnSpacing = ColumnSpacing;
                l.Padding = Pad;
                l.ExtraRows = 1;
                l.Columns = columns;
                l.Count = count;
                l.CreateRow = parent =>
                {
                    _created++;
                    return SceneObject.Ui("Cell", parent);
                };
                l.BindRow = (row, index) =>
                {
                    _shown[row] = index;
                    _binds[index] = _binds.GetValueOrDefault(index) + 1;
                };
            });
            _scroll = view.AddComponent<ScrollView>(s => s.Content = content.Rect);
        });
        Step();
    }

    /// <summary>
    /// NormalizedPosition is 1 at the top and 0 at the bottom, so offset 1000 in a range of 5220
    /// becomes about 0.808. ScrollRange is the divisor and must be above zero.
    /// </summary>
    private void ScrollTo(float offset)
    {
        _scroll.NormalizedPosition = 1 - offset / _scroll.ScrollRange;
        Step();
    }

    /// <summary>
    /// Sorted, so the comparison does not depend on which object holds which item.
    /// </summary>
    private int[] Alive() => Enumerable.Range(0, _list.Rows.Count).Select(_list.ItemOfRow).Order().ToArray();

    /// <summary>
    /// Both rows are included and the result is cut at count. Rows 7 to 15 of three columns are
    /// items 21 to 47; rows 0 to 7 of four columns with a count of 2 are just items 0 and 1.
    /// </summary>
    private static int[] Items(int firstRow, int lastRow, int columns, int count) =>
        Enumerable.Range(firstRow * columns, (lastRow - firstRow + 1) * columns).Where(i => i < count).ToArray();

    /// <summary>Every live object shows the item the list says it does, in that item's cell.</summary>
    private void AssertCellsInPlace(int columns)
    {
        // For three columns this is (600 - 30 - 30) / 3 = 180.
        float cellWidth = (ViewWidth - Pad.Left - Pad.Right - (columns - 1) * ColumnSpacing) / columns;
        for (int i = 0; i < _list.Rows.Count; i++)
        {
            var row = _list.Rows[i];
            int item = _list.ItemOfRow(i);
            Assert.True(row.ActiveSelf);
            Assert.Equal(item, _shown[row]);
            Assert.Same(row, _list.RowOfItem(item));
            var bounds = row.Rect!.CanvasBounds;
            // Item 4 in three columns is in column 1 of row 1: at offset 0 its left edge is 240 +
            // 10 + 195 = 445 and its top 1360 - 10 - 120 = 1230. Scrolling down moves the content
            // up, so the offset is added to the top.
            float left = ViewLeft + Pad.Left + item % columns * (cellWidth + ColumnSpacing);
            float top = ViewTop + _scroll.Offset - Pad.Top - item / columns * (RowHeight + Spacing);
            Assert.Equal(left, bounds.Min.X, 2);
            Assert.Equal(cellWidth, bounds.Max.X - bounds.Min.X, 2);
            Assert.Equal(top, bounds.Max.Y, 2);
            Assert.Equal(RowHeight, bounds.Max.Y - bounds.Min.Y, 2);
        }
    }

    // Rows 0..7 cover the top of the list (6 in the viewport and one beyond each edge); at offset 1000, rows 7..15.
    [Theory]
    [InlineData(1, 50, 6020)]
    [InlineData(3, 50, 2060)]
    [InlineData(4, 2, 140)]
    public void Only_the_rows_near_the_viewport_have_objects_each_in_its_items_cell(int columns, int count, float extent)
    {
        Build(columns, count);

        // Fifty items in three columns need 17 rows: 40 + 17 * 120 - 20 = 2060, as no spacing
        // follows the last row.
        Assert.Equal(extent, _list.RectTransform!.Size.Y, 2);
        Assert.Equal(Items(0, 7, columns, count), Alive());
        AssertCellsInPlace(columns);
        // The fifty-item cases can scroll 5220 and 1260; the two-item case is shorter than the
        // viewport.
        if (_scroll.ScrollRange < 1000) return;

        ScrollTo(1000);
        Assert.Equal(Items(7, 15, columns, count), Alive());
        AssertCellsInPlace(columns);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Scrolling_hands_the_objects_of_items_that_left_to_items_that_came_in(int columns)
    {
        Build(columns, 50);
        int atTop = _list.Rows.Count;
        Assert.Equal(_created, atTop);

        // Steps of 37 are shorter than the 120 from row to row, so rows come and go at many
        // different alignments. The loop stops just short of the end (5217 of 5220 for one
        // column), so the bottom gets its own call.
        for (float offset = 0; offset <= _scroll.ScrollRange; offset += 37) ScrollTo(offset);
        ScrollTo(_scroll.ScrollRange);
        ScrollTo(0);

        // Never more objects than the widest range needs: the eight rows an 800-high viewport can touch, and one beyond each edge.
        Assert.InRange(_created, atTop, 10 * columns);
        Assert.Equal(Items(0, 7, columns, 50), Alive());
        AssertCellsInPlace(columns);
        Assert.All(_binds.Keys, item => Assert.InRange(item, 0, 49));
        Assert.True(_binds.Values.Sum() > _created, "scrolling binds recycled objects to new items");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_changed_count_resizes_the_content_and_switches_off_the_objects_it_no_longer_needs(int columns)
    {
        Build(columns, 50);
        ScrollTo(_scroll.ScrollRange);

        _list.Count = 4;
        Step(60); // the content springs back to the top
        // Rounds up: four items in three columns take 2 rows, which makes the content 40 + 240 -
        // 20 = 260 high.
        int rows = (4 + columns - 1) / columns;
        Assert.Equal(Pad.Top + Pad.Bottom + rows * (RowHeight + Spacing) - Spacing, _list.RectTransform!.Size.Y, 2);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Alive());
        AssertCellsInPlace(columns);
        var cells = _list.SceneObject.Children;
        // Counts the children rather than Rows, so a surplus object left switched on would show
        // up.
        Assert.Equal(4, cells.Count(c => c.ActiveSelf));

        _list.Count = 0;
        Step();
        Assert.Empty(_list.Rows);
        // An empty list is as high as its padding, 40. The formula for rows would give 20, taking
        // off a spacing that was never added.
        Assert.Equal(Pad.Top + Pad.Bottom, _list.RectTransform.Size.Y, 2);
        Assert.DoesNotContain(cells, c => c.ActiveSelf);

        _list.Count = 50;
        Step();
        Assert.Equal(Items(0, 7, columns, 50), Alive());
        AssertCellsInPlace(columns);
    }

    [Fact]
    public void Changing_the_columns_moves_the_live_objects_into_the_new_cells()
    {
        Build(1, 50);
        ScrollTo(600);

        _list.Columns = 3;
        Step();

        Assert.Equal(2060, _list.RectTransform!.Size.Y, 2);
        // At offset 600 the viewport covers 600 to 1400 of the content. Row 4 with the gap below
        // it reaches 610 and row 11 starts at 1330, so rows 4 to 11 count as touched, and one
        // extra at each end gives 3 to 12, items 9 to 38.
        Assert.Equal(Items(3, 12, 3, 50), Alive());
        AssertCellsInPlace(3);
    }
}
