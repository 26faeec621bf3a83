using Ombrix.Engine;

namespace MoneyManagement;

/// <summary>Shows the money balance: told the balance when created and after every change.</summary>
public abstract class MoneyObserver : Component
{
    protected override void Awake()
    {
        MoneyManager.ValueChanged += OnNewValue;
        OnNewValue(MoneyManager.GetMoney());
    }

    protected override void OnDestroy() => MoneyManager.ValueChanged -= OnNewValue;

    protected abstract void OnNewValue(int value);
}
