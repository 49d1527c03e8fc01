using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The service counter's pay: each customer served pays into the wallet what the level reached says (the panel's
/// texts quote <see cref="Pay"/>), with the till's ring, and the line under the level says what it paid.
/// </summary>
public sealed class ServicePay : Component
{
    /// <summary>Customers served to reach levels 1 to 5: the counter's own level rule.</summary>
    public static readonly int[] Levels = { 10, 25, 45, 65, 95 };

    /// <summary>What one customer pays at each level, trainee first.</summary>
    public static readonly int[] Pay = { 10, 20, 35, 50, 75, 100 };

    public MsService? Service;

    /// <summary>The line under the button that says what the last customer paid.</summary>
    public Text? Paid;

    /// <summary>The level <paramref name="served"/> customers reach: 0 for a trainee, 1 to 5 above.</summary>
    public static int LevelOf(int served)
    {
        var level = 0;
        while (level < Levels.Length && served >= Levels[level])
            level++;
        return level;
    }

    /// <summary>What the next customer pays after <paramref name="served"/> have been served before.</summary>
    public static int PayFor(int served) => Pay[LevelOf(served)];

    /// <summary>Serves one customer: counts and saves them, and pays the wallet at the level reached before them.</summary>
    public void ServeOne()
    {
        if (Service == null)
            return;
        var pay = PayFor(Service.clicks);
        Service.Mais1Click(1);
        MsService.Save();
        Currency.GainMoney(pay);
        Audio_Library.instance?.BuyFX();
        if (Paid != null)
            Paid.Content = "<color=#F5A822>+ " + MoneyFormat.Money(pay) + "</color>";
    }
}
