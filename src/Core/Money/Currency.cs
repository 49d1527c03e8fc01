using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// The player's wallet: one whole-number balance, shown in the money format and saved under "$" after
/// every change. Other components reach the active wallet through the class-level operations.
/// </summary>
public sealed class Currency : Component
{
    /// <summary>The balance; the designer value is the starting balance of a first run.</summary>
    public int Money;

    /// <summary>Where the balance is shown; may be absent.</summary>
    public Text? MoneyText;

    /// <summary>The wallet that last became active; the class-level operations act on it.</summary>
    public static Currency? instance;

    static Currency() => StaticState.Register(() => instance = null);

    protected override void OnActivate()
    {
        instance = this;
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    /// <summary>True when the balance is at least <paramref name="value"/>; false when there is no wallet.</summary>
    public static bool HaveMoney(int value) => Active(nameof(HaveMoney)) is { } c && c.Money >= value;

    public static void GainMoney(int value) => Change(nameof(GainMoney), value);

    /// <summary>Takes <paramref name="value"/> without checking: the balance may go negative.</summary>
    public static void LoseMoney(int value) => Change(nameof(LoseMoney), -(long)value);

    public static void Save()
    {
        if (Active(nameof(Save)) is { } c)
            Memory.SaveInt(Data.Money, c.Money);
    }

    public static void Load()
    {
        if (Active(nameof(Load)) is not { } c)
            return;
        c.Money = Memory.LoadInt(Data.Money);
        c.UpdateUI();
    }

    /// <summary>For on-screen buttons; acts on the active wallet, not necessarily this one.</summary>
    public void OnClickGainMoney(int value) => GainMoney(value);

    /// <summary>For on-screen buttons; acts on the active wallet, not necessarily this one.</summary>
    public void OnClickLoseMoney(int value) => LoseMoney(value);

    /// <summary>The digits of <paramref name="tInt"/> grouped in threes with <paramref name="aSeperator"/>.</summary>
    public string AddSeparatorInInt(int tInt, string aSeperator) => MoneyFormat.Group(tInt, aSeperator);

    private static void Change(string operation, long delta)
    {
        if (Active(operation) is not { } c)
            return;
        // Saturate rather than wrap: a wrapped balance would turn a fortune into a debt.
        c.Money = (int)Math.Clamp(c.Money + delta, int.MinValue, int.MaxValue);
        c.UpdateUI();
        Save();
    }

    private void UpdateUI()
    {
        if (MoneyText == null)
        {
            Log.Warning("need setup a money text");
            return;
        }
        MoneyText.Content = MoneyFormat.Money(Money);
    }

    private static Currency? Active(string operation)
    {
        if (instance == null)
            Log.Warning($"Currency.{operation} ignored: no active Currency in the scene");
        return instance;
    }
}
