/*
 * Checks where HorizontalLayout and GridLayout put their children and how large they make their
 * own rect, and what the factory methods of Padding return. Load builds a canvas holding one
 * layout object with its children and runs the first frame; a test may then change something,
 * steps the world and compares canvas bounds with positions worked out by hand. After a change the
 * tests step before they read any bounds. Canvas y grows upward, so a row further down has a
 * smaller y.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

/// <summary>Each layout here sits with its top-left corner at (100, 1820), 600 wide.</summary>
public sealed class LayoutTests : UiFixture
{
    private const float Left = 100, Top = 1820;

    private SceneObject Load<T>(Vector2 size, Vector2[] children, Action<T> configure) where T : LayoutGroup, new()
    {
        // Assigned inside the callback, which LoadCanvas runs before it returns.
        SceneObject content = null!;
        LoadCanvas(canvas =>
        {
            content = SceneObject.Ui("Content", canvas);
            content.Rect!.Place(new Vector2(0, 1), new Vector2(Left, -100), size, pivot: new Vector2(0, 1));
            content.AddComponent(configure);
            for (int i = 0; i < children.Length; i++)
            {
                var child = SceneObject.Ui($"Child{i}", content);
                // Every child starts around the middle of the content, 7 above it. A layout that
                // left a controlled child there would miss the expected edges, while the test that
                // leaves the height alone relies on this 7.
                child.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 7), children[i]);
            }
        });
        return content;
    }

    private static Rect Bounds(SceneObject content, int child) => content.Children[child].Rect!.CanvasBounds;

    // Children 100 and 60 wide with an inactive one between; padding left 10, right 20, top 5, bottom 15; spacing 5.
    // The row is 10 + 100 + 5 + 60 + 20 = 195 wide, leaving 405 of 600 to the alignment.
    [Theory]
    [InlineData(0f, false, 10f, 600f)]
    [InlineData(1f, false, 415f, 600f)]
    [InlineData(0.5f, false, 212.5f, 600f)]
    [InlineData(1f, true, 10f, 195f)]
    public void Horizontal_layout_lines_children_up_left_to_right(float alignment, bool fitWidth, float firstLeft, float width)
    {
        var content = Load<HorizontalLayout>(new Vector2(600, 80), new[] { new Vector2(100, 30), new Vector2(50, 30), new Vector2(60, 40) }, l =>
        {
            l.Padding = new Padding { Left = 10, Right = 20, Top = 5, Bottom = 15 };
            l.Spacing = 5;
            l.Alignment = alignment;
            l.FitWidth = fitWidth;
        });
        // Switched off after the frame LoadCanvas ran, so a row of three has to be laid out again
        // as a row of two.
        content.Children[1].SetActive(false);
        Step();

        Assert.Equal(width, content.Rect!.Size.X, 2);
        var first = Bounds(content, 0);
        var last = Bounds(content, 2);
        // Alignment 0.5 gives 202.5 + 10 = 212.5 and alignment 1 gives 405 + 10 = 415. A fitted
        // row has nothing to spare, so even alignment 1 starts at the left padding.
        Assert.Equal(firstLeft, first.Min.X - Left, 2);
        Assert.Equal(100, first.Width, 2);
        // The next active child starts 100 + 5 further on: the inactive one takes neither its
        // width nor a spacing.
        Assert.Equal(firstLeft + 105, last.Min.X - Left, 2);
        Assert.Equal(60, last.Width, 2);
        // Stretched between the top and bottom padding.
        Assert.Equal(Top - 5, first.Max.Y, 2);
        // 80 less 5 and 15 leaves 60, which replaces the children's own heights of 30 and 40.
        Assert.Equal(Top - 80 + 15, last.Min.Y, 2);
    }

    [Fact]
    public void Horizontal_layout_that_leaves_the_height_keeps_each_childs_own_vertical_place_and_follows_a_resize()
    {
        var content = Load<HorizontalLayout>(new Vector2(600, 80), new[] { new Vector2(100, 30), new Vector2(60, 40) }, l =>
        {
            l.Spacing = 10;
            l.ControlChildHeight = false;
            l.Alignment = 0.5f;
        });
        Step();
        // Centred children 7 above the middle, as placed.
        Assert.Equal(Top - 40 + 7 + 15, Bounds(content, 0).Max.Y, 2);
        Assert.Equal(Top - 40 + 7 - 20, Bounds(content, 1).Min.Y, 2);
        // The row is 100 + 10 + 60 = 170 wide, leaving 430, and half of that is 215.
        Assert.Equal(215, Bounds(content, 0).Min.X - Left, 2);

        content.Children[0].Rect!.SizeDelta = new Vector2(140, 30);
        Step(2);
        // The wider child makes the row 210, leaving 390: the first child starts at 195 and the
        // second at 195 + 140 + 10 = 345.
        Assert.Equal(195, Bounds(content, 0).Min.X - Left, 2);
        Assert.Equal(345, Bounds(content, 1).Min.X - Left, 2);
    }

    // Cells 100 x 50 spaced 10 across and 20 down, padding left 10, top 30, bottom 40: seven children.
    [Theory]
    [InlineData(3, 260)]
    [InlineData(2, 330)]
    [InlineData(7, 120)]
    [InlineData(0, 540)] // at least one column
    public void Grid_layout_fills_rows_left_to_right_and_is_as_tall_as_its_rows(int columns, float height)
    {
        var children = Enumerable.Repeat(new Vector2(20, 20), 7).ToArray();
        var content = Load<GridLayout>(new Vector2(600, 0), children, l =>
        {
            l.CellSize = new Vector2(100, 50);
            l.Spacing = new Vector2(10, 20);
            l.Columns = columns;
            l.Padding = new Padding { Left = 10, Top = 30, Bottom = 40 };
        });
        Step();

        // 70 of padding, 50 per row and 20 between rows. Three columns need 3 rows, 70 + 150 + 40
        // = 260; zero columns act as one and need 7 rows, 70 + 350 + 120 = 540.
        Assert.Equal(height, content.Rect!.Size.Y, 2);
        int perRow = Math.Max(1, columns);
        for (int i = 0; i < children.Length; i++)
        {
            var cell = Bounds(content, i);
            // The remainder is the column and the whole quotient the row. Child 5 in three columns
            // is in column 2 of row 1: 10 + 220 = 230 from the left, 30 + 70 = 100 below the top.
            Assert.Equal(10 + i % perRow * 110, cell.Min.X - Left, 2);
            Assert.Equal(Top - 30 - i / perRow * 70, cell.Max.Y, 2);
            Assert.Equal(new Vector2(100, 50), cell.Size);
        }
    }

    [Fact]
    public void Grid_layout_lays_out_again_when_a_child_is_switched_off_or_the_columns_change()
    {
        var content = Load<GridLayout>(new Vector2(600, 0), Enumerable.Repeat(new Vector2(20, 20), 4).ToArray(), l =>
        {
            l.CellSize = new Vector2(100, 50);
            l.Columns = 2;
        });
        Step();
        var grid = content.GetComponent<GridLayout>()!;

        content.Children[0].SetActive(false);
        Step(2);
        // Without child 0 the others each move up one cell: child 1 takes the first and child 3
        // the third, which starts the second row.
        Assert.Equal(new Vector2(0, Top), new Vector2(Bounds(content, 1).Min.X - Left, Bounds(content, 1).Max.Y));
        Assert.Equal(new Vector2(0, Top - 50), new Vector2(Bounds(content, 3).Min.X - Left, Bounds(content, 3).Max.Y));

        grid.Columns = 3;
        Step(2);
        // The three active children now share one row, so child 3 starts at 2 * 100 and the height
        // falls to a single cell.
        Assert.Equal(200, Bounds(content, 3).Min.X - Left, 2);
        Assert.Equal(50, content.Rect!.Size.Y, 2);
    }

    [Fact]
    public void Padding_names_every_side_it_sets()
    {
        // Each expected value leaves the unnamed sides at their defaults, so a factory method that
        // also set one of those would fail.
        Assert.Equal(new Padding { Left = 20, Right = 20 }, Padding.Horizontal(20));
        Assert.Equal(new Padding { Top = 8, Bottom = 8 }, Padding.Vertical(8));
        Assert.Equal(new Padding { Left = 3, Right = 3, Top = 3, Bottom = 3 }, Padding.All(3));
        // No constructor takes the sides by position.
        Assert.All(typeof(Padding).GetConstructors(), c => Assert.Empty(c.GetParameters()));
    }
}
