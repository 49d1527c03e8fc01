namespace Boulevard.Core;

/// <summary>
/// Charges that never push the wallet below zero, and the prices and fines of the town. A wallet that
/// cannot pay a charge in full pays what it holds and the rest is let go.
/// </summary>
public static class Payments
{
    /// <summary>Fuel at the town's pumps, whole dollars a litre.</summary>
    public const int FuelPricePerLitre = 6;

    /// <summary>A speeding fine: $ 100, and $ 10 for every whole km/h above the limit.</summary>
    public const int FineBase = 100;

    public const int FinePerKmh = 10;

    /// <summary>The largest fine the camera writes, so a launched car cannot be fined beyond reason.</summary>
    public const int FineCap = 5000;

    /// <summary>The fine for passing a camera of <paramref name="limitKmh"/> at <paramref name="speedKmh"/>; 0 at or under the limit.</summary>
    public static int SpeedingFine(float speedKmh, float limitKmh)
    {
        if (!float.IsFinite(speedKmh) || speedKmh <= limitKmh)
            return 0;
        var over = MathF.Floor(MathF.Min(speedKmh - limitKmh, 100000f));
        return (int)Math.Min(FineCap, FineBase + (long)over * FinePerKmh);
    }

    /// <summary>What a wallet of <paramref name="balance"/> pays of a charge of <paramref name="amount"/>: all of it, or all it holds.</summary>
    public static int Affordable(int amount, int balance) => amount <= 0 || balance <= 0 ? 0 : Math.Min(amount, balance);

    /// <summary>Takes up to <paramref name="amount"/> from the active wallet; returns what was paid (0 with no wallet).</summary>
    public static int PayUpTo(int amount)
    {
        if (Currency.instance is not { } wallet)
            return 0;
        var paid = Affordable(amount, wallet.Money);
        if (paid > 0)
            Currency.LoseMoney(paid);
        return paid;
    }

    /// <summary>
    /// A fill of up to <paramref name="litresWanted"/> at <paramref name="pricePerLitre"/> for a wallet of
    /// <paramref name="balance"/>: the whole fill when the wallet pays its price (rounded up to the dollar),
    /// else the litres the whole wallet buys.
    /// </summary>
    public static (float Litres, int Cost) FuelQuote(float litresWanted, int pricePerLitre, int balance)
    {
        if (!float.IsFinite(litresWanted) || litresWanted <= 0 || pricePerLitre <= 0 || balance <= 0)
            return (0f, 0);
        var full = (long)MathF.Ceiling(litresWanted * pricePerLitre - 1e-3f);
        if (full <= balance)
            return (litresWanted, (int)Math.Max(full, 1));
        return ((float)balance / pricePerLitre, balance);
    }
}
