using Ombrix.Engine;

namespace MoneyManagement;

/// <summary>Writes the money balance into a label, its digits grouped (see <see cref="MoneyText"/>).</summary>
public class TextMoneyObserver : MoneyObserver
{
    /// <summary>The label that shows the balance; by default the label on this object.</summary>
    public Label? _text;

    protected override void Awake()
    {
        _text ??= GetComponent<Label>();
        if (_text == null) Log.Warning($"TextMoneyObserver on '{SceneObject.Path}' has no label to write the balance into.");
        base.Awake();
    }

    protected override void OnNewValue(int value)
    {
        if (_text != null) _text.Text = MoneyText.Format(value);
    }
}
