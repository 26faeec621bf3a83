using Ombrix.Engine;

namespace MoneyManagement;

/// <summary>
/// Writes the money balance into a label in plain digits (see <see cref="MoneyText"/>). With
/// <see cref="countUpTime"/> set, money gained counts up to the new balance; any other change shows at once.
/// </summary>
public class TextMoneyObserver : MoneyObserver
{
    /// <summary>The label that shows the balance; by default the label on this object.</summary>
    public Label? _text;

    /// <summary>Real seconds a gain takes to count up; 0 shows every change at once.</summary>
    public float countUpTime;

    private long _shown;
    private long _from;
    private long _target;
    private float _elapsed;
    private bool _counting;

    /// <summary>The balance the label shows now (while counting, on its way to the balance).</summary>
    public long Shown => _shown;

    protected override void Awake()
    {
        _text ??= GetComponent<Label>();
        if (_text == null) Log.Warning($"TextMoneyObserver on '{SceneObject.Path}' has no label to write the balance into.");
        base.Awake();
    }

    protected override void OnNewValue(int value)
    {
        if (countUpTime > 0 && IsStarted && MoneyManager.ChangeIsAddition && value > _shown)
        {
            _from = _shown;
            _target = value;
            _elapsed = 0;
            _counting = true;
            return;
        }
        _counting = false;
        Show(value);
    }

    protected override void Update()
    {
        if (!_counting) return;
        // Real time: a sped-up or paused game still shows the balance arrive at its own pace.
        _elapsed += Time.UnscaledDeltaTime;
        float t = Math.Min(1f, _elapsed / countUpTime);
        float eased = 1 - (1 - t) * (1 - t) * (1 - t);
        long value = t >= 1 ? _target : _from + (long)Math.Round((_target - _from) * (double)eased);
        if (t >= 1) _counting = false;
        if (value != _shown) Show(value);
    }

    private void Show(long value)
    {
        _shown = value;
        if (_text != null) _text.Text = MoneyText.Format((int)value);
    }
}
