/*
 * Checks how buttons and toggles react to taps and how they colour their graphic. Control loads a
 * canvas with one panel at the centre of the screen and adds the control under test to it; the
 * tests then queue pointer input, run frames and read colours, click counts and values. Input and
 * tints are checked after a step, since the frame is what handles them.
 */
using System.Numerics;

namespace Ombrix.Engine.Tests.UI;

public sealed class ControlTests : UiFixture
{
    private static readonly Vector2 Center = new(540, 960);
    /// <summary>
    /// The colour channels differ from one another, so a tint that replaced the colour instead of
    /// multiplying it would show.
    /// </summary>
    private static readonly Color Base = new(0.8f, 0.6f, 0.4f, 1f);

    /// <summary>
    /// The image gets its colour before the control is added, so that colour is the base which the
    /// tints multiply. The control finds the image on its own object; nothing here assigns
    /// TargetGraphic.
    /// </summary>
    private T Control<T>(Action<T>? configure = null) where T : Selectable, new()
    {
        T? control = null;
        LoadCanvas(canvas =>
        {
            var o = Panel("Control", canvas, Center, new Vector2(300, 120));
            o.GetComponent<Image>()!.Color = Base;
            control = o.AddComponent(configure);
        });
        return control!;
    }

    [Fact]
    public void Button_clicks_on_tap_and_looks_pressed_only_while_held()
    {
        var button = Control<Button>();
        var image = (Image)button.TargetGraphic!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Press and release go into separate frames here, unlike in Tap, so that the held state
        // can be seen between them.
        Input.PointerDown(Center);
        Step();
        Assert.Equal(Base * button.PressedTint, image.Color);
        Assert.Equal(0, clicks);

        Input.PointerUp(Center);
        Step();
        Assert.Equal(1, clicks);
        Assert.Equal(Base, image.Color);
    }

    [Fact]
    public void Button_not_interactable_ignores_taps_and_shows_the_disabled_tint()
    {
        var button = Control<Button>(b => b.Interactable = false);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Tap(Center);

        Assert.Equal(0, clicks);
        // The disabled tint halves the alpha.
        Assert.Equal(0.5f * Base.A, button.TargetGraphic!.Color.A, 3);

        button.Interactable = true;
        Tap(Center);
        Assert.Equal(1, clicks);
        Assert.Equal(Base, button.TargetGraphic.Color);
    }

    [Fact]
    public void A_colour_the_game_sets_on_a_tinted_graphic_becomes_its_base()
    {
        var button = Control<Button>(b => b.Interactable = false);
        var red = new Color(1, 0, 0, 1);

        // The graphic shows the new colour times the disabled tint after the next frame. Enabling
        // the button must then give back pure red: neither the old base nor a red with the tint
        // left in it.
        button.TargetGraphic!.Color = red;
        Step();
        Assert.Equal(red * button.DisabledTint, button.TargetGraphic.Color);

        button.Interactable = true;
        Step();
        Assert.Equal(red, button.TargetGraphic.Color);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_notifies_but_not_when_set_without_notify()
    {
        var toggle = Control<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        // The toggle starts off, so the two taps report true and then false. The silent set that
        // follows changes the value without adding to the list.
        Tap(Center);
        Tap(Center);
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true; // already on: no change, no call

        Assert.Equal(new[] { true, false }, values);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Toggle_checkmark_follows_the_value()
    {
        Toggle? toggle = null;
        SceneObject? mark = null;
        LoadCanvas(canvas =>
        {
            var o = Panel("Toggle", canvas, Center, new Vector2(100, 100));
            mark = Panel("Mark", o, new Vector2(50, 50), new Vector2(60, 60));
            toggle = o.AddComponent<Toggle>(t => t.Checkmark = mark.GetComponent<Image>());
        });
        // Panel creates the mark active, so it is the toggle that has hidden it by the end of the
        // first frame.
        Assert.False(mark!.ActiveSelf);

        Tap(Center);

        Assert.True(toggle!.IsOn);
        Assert.True(mark.ActiveSelf);
    }
}
