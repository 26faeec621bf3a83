using System.Collections;
using System.Numerics;
using Events;
using Inventory;
using Ombrix.Engine;
using Ombrix.Game.Scenes;
using OmbrixPacks.Cards;

namespace OmbrixPacks.Opening;

/// <summary>
/// The "Opening" scene's input area: a drag to the right tears the pack, a release lets it finish by itself;
/// once open, the card and its rarity's name appear with a burst as large as the rarity; the first tap lifts the
/// card, the second flips it and the game returns to "Game", a legendary card held a while longer; with packs of
/// the kind left it stays for the player's choice (<see cref="NextPackChoice"/>) and a further tap returns at once.
/// </summary>
public class PackOpeningController : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, ITapHandler
{
    public const string MainMenuScene = "Game";
    public const float SilentReturnDelay = 3f;

    public Prefab packTemplate = null!;
    public Prefab cardVisualizerTemplate = null!;
    public float uvDistanceToOpen = 0.6f;
    public FloatEvent onProgressChanged = new();
    public OpeningGlowController openingGlowController = null!;
    public float autoOpenTime = 2f;
    public OpeningEffect openingEffect = null!;
    public AudioSource audioSource = null!;
    public AudioClip? opened;
    public AudioClip? cardRotated;
    /// <summary>Played over the open sound when the card is one whose <see cref="RevealScale"/> has its own sound.</summary>
    public AudioClip? ownSound;
    public RarityAnnouncement? announcement;
    /// <summary>Where the pack and the revealed card are placed: the stage, between the glow and the controls.</summary>
    public SceneObject? stage;

    private float _currentProgress;
    private float _startPosition;
    private CardRotate? _cardRotate;
    private Pack _currentPack = null!;
    private bool _packWasOpened;
    private bool _dragWasEnded;
    // Held until the reveal, which then finds the card's picture decoded instead of decoding it in its frame.
    private ResourceRequest<Picture>? _cardPicture;
    private RevealScale _scale;
    private bool _returnHeld;

    internal float CurrentProgress => _currentProgress;
    internal Pack CurrentPack => _currentPack;
    internal CardRotate? RevealedCard => _cardRotate;
    internal RevealScale Scale => _scale;

    /// <summary>The kind of the pack on this stage.</summary>
    internal PackKind Kind => PackKinds.FindOrStandard(_currentPack?.Id);

    /// <summary>Packs of this stage's kind still in store.</summary>
    internal int PacksLeft => _currentPack == null ? 0 : OmbrixPacksStore.GetCount(_currentPack.Id);

    /// <summary>Whether another pack of this kind may be opened from here: one is left and its card could be kept.</summary>
    internal bool NextAllowed => PacksLeft > 0 && PackOpenings.WhyNotNow() == null;

    /// <summary>From now on the stage does not return to "Game" by itself: something else on it decides.</summary>
    internal void HoldReturn() => _returnHeld = true;

    /// <summary>Takes the opened pack's card off the stage, for what shows next in its place.</summary>
    internal void ClearStage()
    {
        if (_cardRotate != null && _cardRotate.SceneObject.IsAlive) _cardRotate.SceneObject.Destroy();
        _cardRotate = null;
    }

    protected override void Start()
    {
        _currentPack = packTemplate.Instantiate(stage).GetComponent<Pack>()!;
        _currentPack.ShowAnimation();
        _currentPack.OnOpened += OnOpened;
        _cardPicture = _currentPack.Card.LoadTextureAsync();
        GameArt.LoadAhead(new[] { CardReveal.FramePicture(_currentPack.Card.Rarity) });
        openingGlowController.SetColor(_currentPack.Card.Rarity.GetColor());
    }

    public void OnDragBegin(PointerEvent e)
    {
        if (_startPosition == 0) _startPosition = ViewportX(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (_dragWasEnded) return;
        Advance((ViewportX(e.Position) - _startPosition) / uvDistanceToOpen);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (_currentPack != null && _currentProgress < 1) BeginCompletion();
    }

    /// <summary>Raises the progress when <paramref name="progress"/> is higher; it never goes back.</summary>
    internal void Advance(float progress)
    {
        if (_currentPack == null || progress <= _currentProgress) return;
        onProgressChanged.Invoke(progress);
        _currentProgress = progress;
        _currentPack.SetOpenProgress(progress);
    }

    /// <summary>A release below 1: from now on drags no longer move the pack and it finishes by itself.</summary>
    internal void BeginCompletion()
    {
        _dragWasEnded = true;
        StartRoutine(EndOpenRoutine());
    }

    internal bool DragWasEnded => _dragWasEnded;

    private IEnumerator EndOpenRoutine()
    {
        while (_currentProgress < 1)
        {
            onProgressChanged.Invoke(_currentProgress);
            _currentProgress = MathF.Min(_currentProgress + autoOpenTime * Time.DeltaTime, 1);
            _currentPack.SetOpenProgress(_currentProgress);
            yield return null;
        }
    }

    private void OnOpened(Pack pack)
    {
        // Stored first, both writes on their way before the card's picture is loaded: the pack and its card are one step.
        PackOpenings.Spend(pack.Id, pack.Card);
        _scale = RevealScale.For(pack.Card.Rarity);
        if (Settings.SoundEnabled) audioSource.PlayOneShot(opened);
        if (Settings.SoundEnabled && _scale.OwnSound) audioSource.PlayOneShot(ownSound);
        openingEffect.Play(_scale);
        announcement?.Announce(pack.Card.Rarity);
        var card = cardVisualizerTemplate.Instantiate(stage);
        _cardRotate = card.GetComponent<CardRotate>();
        card.GetComponent<CardVisualizer>()!.Show(pack.Card, InventoryData.GetCount(pack.Card));
        // The card shows its picture from here.
        GC.KeepAlive(_cardPicture);
        _cardPicture = null;
    }

    public void OnTap(PointerEvent e) => Tap();

    /// <summary>The tap sequence after opening: the first arms (the card lifts), the second flips, any later one returns at once.</summary>
    internal void Tap()
    {
        // Input reaches the scene in its first frame, before Start has put up the pack.
        if (_currentPack == null) return;
        if (_currentPack.IsOpened && !_packWasOpened && _cardRotate != null)
        {
            _cardRotate.Lift();
        }
        else if (_currentPack.IsOpened && _cardRotate != null)
        {
            if (_cardRotate.rotated)
            {
                GoToMainMenu();
            }
            else
            {
                openingEffect.Play();
                if (Settings.SoundEnabled) audioSource.PlayOneShot(cardRotated);
                _cardRotate.OnClick();
                StartRoutine(GoToMainMenuWithDelay());
            }
        }
        _packWasOpened = _currentPack.IsOpened;
    }

    private IEnumerator GoToMainMenuWithDelay()
    {
        if (!Settings.SoundEnabled)
        {
            yield return new WaitForSeconds(SilentReturnDelay);
        }
        else
        {
            while (audioSource.IsPlaying) yield return null;
        }
        if (_scale.HoldSeconds > 0) yield return new WaitForSeconds(_scale.HoldSeconds);
        // With packs of this kind left, the player chooses: the next one, all of them, or back.
        if (_returnHeld || NextAllowed) yield break;
        GoToMainMenu();
    }

    /// <summary>Back to "Game", telling it the kind this stage opened, so the Packs tab still has that kind chosen.</summary>
    internal static void GoToMainMenu() => SceneManager.LoadScene(MainMenuScene, SceneManager.ActiveScene?.Argument);

    protected override void OnDestroy()
    {
        if (_currentPack != null)
        {
            _currentPack.OnOpened -= OnOpened;
            if (_currentPack.SceneObject.IsAlive) _currentPack.SceneObject.Destroy();
        }
        if (_cardRotate != null && _cardRotate.SceneObject.IsAlive) _cardRotate.SceneObject.Destroy();
    }

    private static float ViewportX(Vector2 screen) => Camera.Main!.ScreenToViewportPoint(new Vector3(screen, 0)).X;
}
