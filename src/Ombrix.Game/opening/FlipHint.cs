using Ombrix.Engine;

namespace OmbrixPacks.Opening;

/// <summary>
/// Tells the player how to flip the revealed card: nothing on the stage says that the first tap after the
/// opening only arms. Fades in a moment after the card appears and away once the flip starts.
/// </summary>
public class FlipHint : Component
{
    public PackOpeningController controller = null!;
    public UIGroup group = null!;
    public float delay = 1.2f;
    public float fadeSpeed = 3f;

    private float _shownFor;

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
        if (_shownFor >= delay) group.Alpha = MathF.Min(1, group.Alpha + dt * fadeSpeed);
    }
}
