/*
 * Builds a row of three packs and checks where the slider puts them while it slides, at rest and
 * when it is hidden. Slide moves the current index at once, held between the first and the last
 * pack, while the positions follow over about a second of stepped frames. A new swipe during a
 * slide starts from the present positions towards the new slots. Turning a drag into a direction
 * is a separate static function, tested without the scene.
 */
using System.Numerics;
using Ombrix.Engine;
using OmbrixPacks;
using Widgets.Sliding;

namespace Ombrix.Game.Tests.Shop;

/// <summary>The carousel's slots, its clamped slides, a slide retargeted mid-way, and swipes read from drags.</summary>
public sealed class PacksSliderTests : IDisposable
{
    private const SlideDirection L = SlideDirection.Left, R = SlideDirection.Right;
    private readonly TestScene _scene = new();
    private readonly PacksSlider _slider;
    private readonly SceneObject[] _packs;

    public PacksSliderTests()
    {
        var row = new SceneObject("Packs");
        _packs = Enumerable.Range(0, 3).Select(i =>
        {
            var pack = new SceneObject("Pack" + i, row);
            pack.AddComponent<ShopPack>(p => p.Id = "kind" + i);
            return pack;
        }).ToArray();
        _slider = row.AddComponent<PacksSlider>(s => s.packs = _packs);
        _scene.Add(row);
        // With 0.05 s a frame, a slide spans about 20 frames. The single step afterwards is the
        // one that puts the packs in their slots.
        _scene.Host.Delta = 0.05f;
        _scene.Host.Step();
    }

    public void Dispose() => _scene.Dispose();

    private Vector3[] Positions => _packs.Select(p => p.Transform.LocalPosition).ToArray();

    /// <summary>
    /// Packs stand 2.5 apart in x and lie one unit deeper per place from the current one. With
    /// current 1 the slots are (-2.5, 0, 1), (0, 0, 0) and (2.5, 0, 1).
    /// </summary>
    private static Vector3[] Slots(int current) =>
        Enumerable.Range(0, 3).Select(i => new Vector3(2.5f * (i - current), 0, Math.Abs(i - current))).ToArray();

    [Fact]
    public void The_first_frame_stands_every_pack_in_its_slot_around_the_first()
    {
        Assert.Equal(Slots(0), Positions);
        Assert.Equal("kind0", _slider.CurrentPack.Id);
        Assert.False(_slider.IsSliding);
    }

    /// <summary>
    /// A swipe past the end leaves no debt: after L, L, L the index is 2, so one R gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { L }, 1)]
    [InlineData(new[] { L, L }, 2)]
    [InlineData(new[] { L, L, L }, 2)]
    [InlineData(new[] { R }, 0)]
    [InlineData(new[] { L, R }, 0)]
    [InlineData(new[] { L, L, L, R }, 1)]
    public void Each_swipe_moves_one_slot_and_stops_at_either_end(SlideDirection[] swipes, int index)
    {
        foreach (var swipe in swipes)
        {
            _slider.Slide(swipe);
            _scene.Host.StepSeconds(1.2f);
        }

        Assert.Equal(index, _slider.CurrentIndex);
        Assert.Equal("kind" + index, _slider.CurrentPack.Id);
        Assert.Equal(Slots(index), Positions);
    }

    [Theory]
    [InlineData(0, R)]
    [InlineData(2, L)]
    public void A_swipe_past_an_end_starts_no_slide(int lefts, SlideDirection past)
    {
        // The swipes follow each other without a frame between them, which works because the index
        // changes at once.
        for (int i = 0; i < lefts; i++) _slider.Slide(L);
        _scene.Host.StepSeconds(1.2f);

        _slider.Slide(past);

        Assert.False(_slider.IsSliding);
        Assert.Equal(lefts, _slider.CurrentIndex);
        Assert.Equal(Slots(lefts), Positions);
    }

    [Fact]
    public void A_swipe_mid_slide_carries_on_from_where_the_packs_are_and_takes_the_full_time_again()
    {
        _slider.Slide(L);
        _scene.Host.StepSeconds(0.5f);
        var midway = Positions;
        Assert.InRange(midway[1].X, 0.5f, 2f);

        _slider.Slide(L);
        _scene.Host.Step();
        var next = Positions;
        // The bound rules out a jump and asks for a soft start: at an even pace pack 1, with at
        // least 3 units to go in about a second, would move some 0.15 in this frame.
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(midway[i], next[i]) < 0.05f, $"Pack {i} jumped from {midway[i]} to {next[i]}.");

        // This makes 0.9 s since the second swipe and 1.4 s since the first, so a slide that kept
        // its old clock would be over.
        _scene.Host.StepSeconds(0.85f);
        Assert.True(_slider.IsSliding);
        Assert.NotEqual(Slots(2), Positions);
        _scene.Host.StepSeconds(0.2f);
        Assert.False(_slider.IsSliding);
        Assert.Equal(Slots(2), Positions);
    }

    [Fact]
    public void A_slide_cut_short_by_hiding_the_carousel_ends_in_the_slots_when_it_is_shown_again()
    {
        _slider.Slide(L);
        _scene.Host.StepSeconds(0.3f);
        _slider.SceneObject.SetActive(false);
        _slider.SceneObject.SetActive(true);
        // No frame is stepped after showing the row again, so the switch itself has to put the
        // packs in place.
        Assert.Equal(Slots(1), Positions);
    }

    /// <summary>
    /// Only x decides: one unit to the left is enough, an equal x counts as right, and a large
    /// vertical move changes nothing.
    /// </summary>
    [Theory]
    [InlineData(300, 299, 0, SlideDirection.Left)]
    [InlineData(300, 300, 0, SlideDirection.Right)]
    [InlineData(300, 300, 400, SlideDirection.Right)]
    [InlineData(300, 301, -400, SlideDirection.Right)]
    [InlineData(300, -20, 5, SlideDirection.Left)]
    public void A_drag_is_a_swipe_left_only_when_it_ends_left_of_where_it_began(float fromX, float toX, float dy, SlideDirection direction)
    {
        Assert.Equal(direction, SlideWidget.DirectionOf(new Vector2(fromX, 500), new Vector2(toX, 500 + dy)));
    }
}
