using Ombrix.Engine;
using Widgets.Sliding;

namespace OmbrixPacks.Purchasing;

/// <summary>
/// The shop on a keyboard, while it is shown: Left and Right pick the pack on that side, + and - change the
/// count, Enter buys. Keys meant for the count field while it is being typed into are left to it, and those
/// meant for the purchase's confirmation to that.
/// </summary>
public class ShopKeyboard : Component
{
    public ShopPackSelection selection = null!;
    public OmbrixPacksPurchaseController purchase = null!;

    // Enter ends an edit before this component hears it: the field had the keyboard if it was focused last frame.
    private bool _fieldHadKeyboard;
    // Likewise Enter that answers the confirmation closes it before this component may hear it.
    private bool _wasConfirming;

    protected override void Update()
    {
        bool typing = InputField.Focused != null || _fieldHadKeyboard;
        _fieldHadKeyboard = InputField.Focused != null;
        bool confirming = purchase.IsConfirming || _wasConfirming;
        _wasConfirming = purchase.IsConfirming;
        if (typing || confirming) return;

        var keys = Keyboard.PressedKeys;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Left: selection.Slide(SlideDirection.Right); break;
                case Key.Right: selection.Slide(SlideDirection.Left); break;
                case Key.Enter: purchase.Purchase(); break;
            }
        }
        var typed = Keyboard.TypedText;
        for (int i = 0; i < typed.Length; i++)
        {
            // '=' shares the key with '+' on most layouts, so the unshifted press counts too.
            if (typed[i] is '+' or '=') purchase.Add(1);
            else if (typed[i] == '-') purchase.Add(-1);
        }
    }

    protected override void OnDisable() => _fieldHadKeyboard = _wasConfirming = false;
}
