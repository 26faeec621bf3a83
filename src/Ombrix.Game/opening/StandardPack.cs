using Ombrix.Engine;
using OmbrixPacks.Cards;

namespace OmbrixPacks;

/// <summary>The pack on the opening stage: draws its card the moment it exists, as its kind (<see cref="Pack.Id"/>) draws.</summary>
public class StandardPack : Pack
{
    /// <summary>Hashed once: the tear writes this parameter every frame.</summary>
    public static readonly int OpenProgress = Animator.StringToHash("OpenProgress");

    public Animator animationController = null!;

    private float _currentProgress;

    protected override void Awake()
    {
        Card = new PackDraw(PackKinds.FindOrStandard(Id), CardsRepository.Cards!).Draw();
    }

    public override void SetOpenProgress(float progress)
    {
        animationController.SetBool("StopIdle", true);
        _currentProgress = MathUtil.Clamp01(progress);
        animationController.SetFloat(OpenProgress, _currentProgress);
        if (_currentProgress == 1f && !IsOpened)
        {
            IsOpened = true;
            animationController.SetBool("Opened", true);
        }
    }

    public override void ShowAnimation()
    {
        animationController.Play("show_animation");
        // Posed now: the frame the pack appears in already shows the entry's first pose, not the pack at rest.
        animationController.Advance(0);
    }
}
