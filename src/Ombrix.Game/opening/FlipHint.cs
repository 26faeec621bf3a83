using LocalizationNext;
using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>
/// Tells the player how to flip the revealed card: nothing on the stage says that the first tap after the
/// opening only arms. Fades in a moment after the card appears, or at once when that first tap comes, saying then
/// that the next tap flips; fades away once the flip starts.
/// </summary>
public class FlipHint : Component
{
    public const string AgainKey = "OpeningFlipAgainHint";

    public PackOpeningController controller = null!;
    public UIGroup group = null!;
    /// <summary>The hint's text, told what the next tap does once the card is lifted; optional.</summary>
    public Label? label;
    public float delay = 1.2f;
    public float fadeSpeed = 3f;

    private float _shownFor;
    private bool _toldAgain;

    protected override void Awake() => group.Alpha = 0;

    protected override void Update()
    {
        var card = controller.RevealedCard;
        if (card == null) return;
        float dt = Time.DeltaTime;
        if (card.rotated)
        {
            group.Alpha = MathF.Max(0, group.Alpha - dt * fadeSpeed);
            if (group.Alpha <= 0) SceneObject.SetActive(false);
            return;
        }
        _shownFor += dt;
        if (card.lifted && !_toldAgain)
        {
            _toldAgain = true;
            if (label != null) label.Text = LocalizationController.GetLocale(AgainKey, "Tap again to flip the card");
            _shownFor = MathF.Max(_shownFor, delay);
        }
        if (_shownFor >= delay) group.Alpha = MathF.Min(1, group.Alpha + dt * fadeSpeed);
    }
}
