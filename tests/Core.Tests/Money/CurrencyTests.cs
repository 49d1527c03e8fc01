/*
 * Checks the wallet's digit grouping, its saving and loading, and what its class-level calls do
 * with one, two or no active wallets. Most tests build a wallet through the Wallet helper, which
 * hands the designer balance to the component as it is added, and then compare the component's
 * Money, the value stored under Data.Money and the label text. Class-level calls reach the wallet
 * that Currency.instance holds, so the order in which wallets are made matters.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Money;

public sealed class CurrencyTests : EngineTest
{
    /// <summary>
    /// The rows sit on the edges of the grouping: 999 gets no separator and 1000 gets one, -100
    /// must not become "-.100", and int.MinValue has no positive int counterpart, so simply
    /// negating it would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.000")]
    [InlineData(65000, "65.000")]
    [InlineData(100000, "100.000")]
    [InlineData(9876543, "9.876.543")]
    [InlineData(int.MaxValue, "2.147.483.647")]
    [InlineData(-1, "-1")]
    [InlineData(-100, "-100")]
    [InlineData(-1000, "-1.000")]
    [InlineData(-999999, "-999.999")]
    [InlineData(int.MinValue, "-2.147.483.648")]
    public void Digits_are_grouped_in_threes_from_the_right_with_the_sign_in_front(int value, string expected)
    {
        // Both objects come from plain new, so the grouping has to work without a game object or a
        // scene, and the two classes must agree.
        Assert.Equal(expected, new Currency().AddSeparatorInInt(value, "."));
        Assert.Equal(expected, new Shop().AddSeparatorInInt(value, "."));
    }

    [Fact]
    public void A_longer_separator_is_inserted_whole()
    {
        Assert.Equal("1, 234, 567", new Currency().AddSeparatorInInt(1234567, ", "));
    }

    private static (Currency Wallet, Text Label) Wallet(int designerMoney)
    {
        var label = new GameObject("MoneyLabel").AddComponent<Text>();
        var wallet = new GameObject("Wallet").AddComponent<Currency>(c =>
        {
            c.Money = designerMoney;
            c.MoneyText = label;
        });
        return (wallet, label);
    }

    [Fact]
    public void First_run_stores_the_starting_balance_and_every_change_is_saved_at_once()
    {
        // Activation alone writes the designer balance to the store on a first run; no Save call
        // comes before the check two lines down.
        var (wallet, label) = Wallet(25_000);
        Assert.Same(wallet, Currency.instance);
        Assert.Equal(25_000, Store.GetInt(Data.Money));

        Currency.Load();
        Assert.Equal("$ 25.000", label.Content);

        Currency.GainMoney(975_000);
        Assert.Equal(1_000_000, Store.GetInt(Data.Money));
        Assert.Equal("$ 1.000.000", label.Content);

        // 1,000,000 less 1,000,001 leaves -1: spending is not blocked by a short balance, so a
        // caller that must not overdraw has to ask HaveMoney first.
        wallet.OnClickLoseMoney(1_000_001);
        Assert.Equal(-1, wallet.Money);
        Assert.Equal(-1, Store.GetInt(Data.Money)); // a negative balance is saved as it is
        Assert.Equal("$ -1", label.Content);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(501, false)]
    [InlineData(-1, true)]
    public void Have_money_is_true_up_to_and_including_the_balance(int price, bool expected)
    {
        Wallet(500);
        Assert.Equal(expected, Currency.HaveMoney(price));
    }

    [Fact]
    public void Later_run_keeps_the_stored_balance_over_the_designer_one()
    {
        // The mark and the stored balance must be in place before the wallet is made, because
        // activation decides whether the designer's 25,000 is written over them.
        MarkNotFirstRun();
        Store.SetInt(Data.Money, 4_321);
        var (wallet, label) = Wallet(25_000);
        Assert.Equal(4_321, Store.GetInt(Data.Money));

        Messenger.Broadcast(Data.Load);

        Assert.Equal(4_321, wallet.Money);
        Assert.Equal("$ 4.321", label.Content);
    }

    [Fact]
    public void Class_level_calls_act_on_the_wallet_activated_last()
    {
        var (first, _) = Wallet(10);
        var (second, _) = Wallet(20);
        // Called on the first wallet, yet the second gains: 20 + 5 = 25, while the first stays at
        // 10.
        first.OnClickGainMoney(5);
        Assert.Equal((10, 25), (first.Money, second.Money));
        Assert.Equal(25, Store.GetInt(Data.Money));
    }

    [Fact]
    public void Missing_text_is_reported_and_the_balance_still_changes_and_saves()
    {
        var wallet = new GameObject("Wallet").AddComponent<Currency>(c => c.Money = 10);
        Currency.GainMoney(5);
        Assert.Equal(15, Store.GetInt(Data.Money));
        Assert.Equal(["need setup a money text"], Logged.Texts(LogLevel.Warning));
        Assert.Equal(15, wallet.Money);
    }

    [Fact]
    public void Balance_saturates_instead_of_wrapping()
    {
        var (wallet, _) = Wallet(int.MaxValue - 1);
        Currency.GainMoney(10);
        Assert.Equal(int.MaxValue, wallet.Money);
        // Negating int.MinValue overflows an int, so this call reaches the upper bound only if the
        // sum is done in a wider type or clamped beforehand.
        Currency.LoseMoney(int.MinValue); // losing a negative amount is a gain
        Assert.Equal(int.MaxValue, wallet.Money);
    }

    [Fact]
    public void Without_a_wallet_calls_warn_and_change_nothing()
    {
        // Even a price of zero is refused without a wallet, though any wallet holding zero or more
        // could pay it.
        Assert.False(Currency.HaveMoney(0));
        Currency.GainMoney(10);
        Currency.Save();
        Assert.False(Store.HasKey(Data.Money));
        Assert.Equal(
            [
                "Currency.HaveMoney ignored: no active Currency in the scene",
                "Currency.GainMoney ignored: no active Currency in the scene",
                "Currency.Save ignored: no active Currency in the scene",
            ],
            Logged.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Deactivation_takes_the_handlers_off_the_bus()
    {
        var (wallet, _) = Wallet(1);
        wallet.GameObject.SetActive(false);
        // A broadcast with no listener throws, so the exception shows that the wallet's save
        // handler is gone.
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Data.Save));
    }
}
