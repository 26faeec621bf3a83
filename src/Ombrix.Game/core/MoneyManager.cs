using Ombrix.Engine;

namespace MoneyManagement;

/// <summary>The player's money balance, kept in the settings store under "money".</summary>
public static class MoneyManager
{
    private const string MoneyKey = "money";

    /// <summary>Raised with the new balance after every change, in subscription order.</summary>
    public static event Action<int>? ValueChanged;

    /// <summary>True while <see cref="ValueChanged"/> reports a balance raised or lowered by <see cref="AddMoney"/>, not set outright.</summary>
    public static bool ChangeIsAddition { get; private set; }

    public static int GetMoney() => SettingsStore.GetInt(MoneyKey, 0);

    public static void SetMoney(int amount)
    {
        SettingsStore.SetInt(MoneyKey, amount);
        ValueChanged?.Invoke(amount);
    }

    public static void AddMoney(int amount)
    {
        // Saturate instead of wrapping: a huge bonus must never turn the balance negative.
        long sum = (long)GetMoney() + amount;
        int balance = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SettingsStore.SetInt(MoneyKey, balance);
        ChangeIsAddition = true;
        try
        {
            ValueChanged?.Invoke(balance);
        }
        finally
        {
            ChangeIsAddition = false;
        }
    }

    /// <summary>How many callbacks are subscribed, so tests can see that components unsubscribe.</summary>
    internal static int SubscriberCount => ValueChanged?.GetInvocationList().Length ?? 0;

    /// <summary>Drops every subscriber; tests use it so one test's observers never see the next test's changes.</summary>
    internal static void ResetForTests()
    {
        ValueChanged = null;
        ChangeIsAddition = false;
    }
}
