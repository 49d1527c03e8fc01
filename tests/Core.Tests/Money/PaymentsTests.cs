/*
 * Pins the payment arithmetic: speeding fines, fuel quotes and charges limited by the balance. The
 * first two are computed from their arguments alone, while PayUpTo works on the active Currency,
 * so its test makes a wallet first.
 */
using Boulevard.Platform.Objects;

namespace Boulevard.Core.Tests.Money;

public sealed class PaymentsTests : EngineTest
{
    /// <summary>
    /// Any excess costs 100, plus 10 for each whole km/h: 73.9 is 25 whole km/h over 48, so 100 +
    /// 250 = 350. Speeds that are not finite cost nothing.
    /// </summary>
    [Theory]
    [InlineData(48f, 0)]
    [InlineData(48.01f, 100)]
    [InlineData(49f, 110)]
    [InlineData(73.9f, 350)]
    [InlineData(1e9f, Payments.FineCap)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void The_fine_grows_with_each_whole_kmh_over_the_limit_up_to_its_cap(float speed, int fine) =>
        Assert.Equal(fine, Payments.SpeedingFine(speed, 48f));

    /// <summary>
    /// At 6 a litre, 10.05 litres come to 60.3 and are charged as 61; a wallet of 30 buys 30 / 6 =
    /// 5 litres.
    /// </summary>
    [Theory]
    // wanted litres, wallet: litres sold, cost
    [InlineData(10f, 1000, 10f, 60)]
    [InlineData(10.05f, 1000, 10.05f, 61)] // rounded up to the dollar
    [InlineData(10f, 60, 10f, 60)] // exactly enough
    [InlineData(10f, 30, 5f, 30)] // short: the whole wallet buys what it can
    [InlineData(10f, 0, 0f, 0)]
    [InlineData(10f, -50, 0f, 0)]
    [InlineData(0f, 1000, 0f, 0)]
    [InlineData(float.NaN, 1000, 0f, 0)]
    public void A_fill_costs_its_litres_or_the_whole_of_a_short_wallet(float wanted, int wallet, float litres, int cost)
    {
        var quote = Payments.FuelQuote(wanted, 6, wallet);
        Assert.Equal(litres, quote.Litres, 3);
        Assert.Equal(cost, quote.Cost);
    }

    /// <summary>
    /// A negative charge pays 0 and must not credit the wallet.
    /// </summary>
    [Theory]
    [InlineData(300, 1000, 300, 700)]
    [InlineData(300, 120, 120, 0)]
    [InlineData(300, 0, 0, 0)]
    [InlineData(300, -40, 0, -40)] // a debt is never deepened
    [InlineData(-5, 1000, 0, 1000)]
    public void A_charge_takes_what_the_wallet_holds_and_never_takes_it_below_zero(int charge, int balance, int paid, int left)
    {
        var wallet = new GameObject("Wallet").AddComponent<Currency>(c => c.Money = balance);
        Assert.Equal(paid, Payments.PayUpTo(charge));
        Assert.Equal(left, wallet.Money);
        Assert.Equal(left, Memory.LoadInt(Data.Money));
    }
}
