using System.Collections;
using Ombrix.Engine;
using OmbrixPacks.Cards;

// Stand-ins until the card reveal lands: a plain card (picture and name), a flip that turns it edge-on and back,
// and a spark burst. The opening scene builder makes them in OpeningScene.BuildRevealCard and BuildEffects;
// replace this file and those two methods with the reveal's own components and builder.

namespace OmbrixPacks.Opening
{
    public class CardVisualizer : Component
    {
        public Image cardImage = null!;
        public Label cardDescription = null!;

        public void Show(Card card)
        {
            var picture = card.Texture;
            if (picture == null) Log.Warning($"Card '{card.Name}' has no picture at '{card.TextureResourcePath}': a blank card is shown.");
            cardImage.Texture = picture;
            cardDescription.Text = card.Name ?? "";
            cardDescription.Color = card.Rarity.GetColor();
        }
    }

    public class OpeningEffect : Component
    {
        public ParticleEmitter sparks = null!;

        public void Play() => sparks.Burst(60);
    }
}

namespace OmbrixPacks.Cards
{
    public class CardRotate : Component
    {
        public Transform card = null!;
        public float rotationTime = 1f;
        public bool rotated;

        public void OnClick()
        {
            if (rotated) return;
            rotated = true;
            StartRoutine(Flip());
        }

        private IEnumerator Flip()
        {
            for (float t = 0; t < rotationTime; t += Time.DeltaTime)
            {
                card.LocalEulerAngles = new System.Numerics.Vector3(0, 360 * t / rotationTime, 0);
                yield return null;
            }
            card.LocalEulerAngles = System.Numerics.Vector3.Zero;
        }
    }
}
