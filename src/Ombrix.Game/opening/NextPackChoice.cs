using System.Numerics;
using System.Globalization;
using LocalizationNext;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using static Ombrix.Game.Scenes.UiBuilder;

namespace OmbrixPacks.Opening;

/// <summary>
/// Under the flipped card, while packs of the stage's kind are left: "Open next" loads a new stage for that kind,
/// and with two or more left "Open all" tears them in one sequence. Hidden when none is left, or while the collection
/// cannot be saved (the Packs tab opens none then either): the stage then returns to the menu as it always has.
/// </summary>
public sealed class NextPackChoice : Component
{
    public const string NextKey = "OpeningNext", AllKey = "OpeningAll";

    public PackOpeningController controller = null!;
    public OpenAllSequence sequence = null!;
    public SceneObject next = null!;
    public SceneObject all = null!;
    public Label nextLabel = null!;
    public Label allLabel = null!;

    private int _shownFor = -1;

    /// <summary>Whether the choice is offered now: the card is flipped, packs are left and no sequence has begun.</summary>
    public bool Offered => controller.RevealedCard is { rotated: true } && controller.NextAllowed && !sequence.Running && !sequence.Finished;

    protected override void Awake()
    {
        next.SetActive(false);
        all.SetActive(false);
    }

    protected override void Update()
    {
        int left = Offered ? controller.PacksLeft : 0;
        if (left == _shownFor) return;
        _shownFor = left;
        next.SetActive(left > 0);
        all.SetActive(left > 1);
        string count = left.ToString(CultureInfo.InvariantCulture);
        nextLabel.Text = LocalizationController.GetLocale(NextKey, "Open next") + " (" + count + ")";
        allLabel.Text = LocalizationController.GetLocale(AllKey, "Open all") + " (" + count + ")";
    }

    /// <summary>A new stage for a pack of the same kind; false when the choice is not offered.</summary>
    public bool OpenNext()
    {
        if (!Offered) return false;
        OpeningScene.Load(controller.Kind);
        return true;
    }

    public void OpenAll()
    {
        if (Offered && controller.PacksLeft > 1) sequence.Begin();
    }

    /// <summary>The two controls under the card, left to right.</summary>
    public static NextPackChoice Build(SceneObject canvas, PackOpeningController controller, OpenAllSequence sequence)
    {
        var obj = Place("NextPack", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -720), new Vector2(1000, 130));
        var (next, nextLabel) = Control(obj, "OpenNext", -250, Palette.Accent);
        var (all, allLabel) = Control(obj, "OpenAll", 250, Palette.PanelTop);
        return obj.AddComponent<NextPackChoice>(c =>
        {
            c.controller = controller;
            c.sequence = sequence;
            c.next = next;
            c.all = all;
            c.nextLabel = nextLabel;
            c.allLabel = allLabel;
            next.AddComponent<Button>().OnClick.AddListener(() => c.OpenNext());
            all.AddComponent<Button>().OnClick.AddListener(c.OpenAll);
        });
    }

    private static (SceneObject, Label) Control(SceneObject parent, string name, float x, Color colour)
    {
        var obj = Place(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(470, 120));
        var pill = Image(obj, colour, cornerRadius: 60, raycast: true);
        pill.OutlineWidth = 2;
        pill.OutlineColor = Color.White.WithAlpha(0.22f);
        var label = Label(Place("Label", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 100)), "", 44, Palette.Text, bold: true);
        label.Wrap = false;
        label.ShrinkToFit = true;
        return (obj, label);
    }
}
