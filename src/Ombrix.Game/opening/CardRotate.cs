using System.Numerics;
using ExtendedAnimations;
using Ombrix.Engine;

namespace OmbrixPacks.Cards;

/// <summary>
/// Flips the revealed card once, eased, from <see cref="from"/> to <see cref="to"/> (Euler degrees); before that it
/// can be lifted towards the viewer, to <see cref="liftScale"/>, to show that a tap was taken.
/// </summary>
public sealed class CardRotate : Component
{
    public Transform? card;
    public float rotationTime = 1;
    public Vector3 from = new(0, -90, 0);
    public Vector3 to = new(0, 90, 0);
    public bool rotated;
    public float liftScale = 1.05f;
    public float liftTime = 0.15f;
    public bool lifted;

    /// <summary>What the card shows from the front and from behind; each optional. The side facing the viewer is active.</summary>
    public SceneObject? front;
    public SceneObject? back;

    /// <summary>Raises the card a little, eased; a card already lifted or turned stays as it is.</summary>
    public void Lift()
    {
        if (lifted || rotated || card == null) return;
        lifted = true;
        StartRoutine(AnimationHelper.AnimateEaseInOut(liftTime, p =>
        {
            float s = 1 + (liftScale - 1) * Math.Clamp(p, 0f, 1f);
            card.LocalScale = new Vector3(s, s, 1);
        }));
    }

    public void OnClick()
    {
        if (rotated) return;
        rotated = true;
        StartRoutine(AnimationHelper.AnimateEaseInOut(rotationTime, Turn));
    }

    private void Turn(float progress)
    {
        if (card == null) return;
        float p = Math.Clamp(progress, 0f, 1f);
        card.EulerAngles = from + (to - from) * p;
        ShowFacingSide();
    }

    private void ShowFacingSide()
    {
        if (card == null) return;
        // The viewer looks along +z: the card's face (its -z side) is seen while its normal still points back at them.
        bool frontSeen = Vector3.Transform(-Vector3.UnitZ, card.Rotation).Z <= 0;
        if (front != null && front.ActiveSelf != frontSeen) front.SetActive(frontSeen);
        if (back != null && back.ActiveSelf == frontSeen) back.SetActive(!frontSeen);
    }
}
