/*
 * Follows the player's money and fuel through the pump, the speed camera, the casino and the pause
 * menu's history. A test starts the town, sets the wallet and the tank, acts through buttons, keys
 * or driving, and then compares the live value, the saved value and the newest history entry.
 * Currency, Memory and History are shared static state, so amounts are set after Start, when the
 * wallet exists. History amounts are signed: purchases and fines are negative, gains positive.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Tests;

/// <summary>The town's fuel, fines, cash-out and money history, met as a player meets them.</summary>
public sealed class TownEconomyTests : TownTest
{
    /// <summary>Between the pump islands, each pump about 4.3 m away.</summary>
    private static readonly SpawnPoint AtThePumps = new(new Vector3(121, TownPlaces.Slab + 0.05f, -76), 0);

    /// <summary>
    /// Sets the wallet in memory and in storage, so a scene loaded later starts from the same sum.
    /// It needs a loaded scene, because Currency.instance is used without a null check.
    /// </summary>
    private static void SetWallet(int money)
    {
        Currency.instance!.Money = money;
        Currency.Save();
    }

    /// <summary>
    /// Looked up on every use, so after a second Start it gives the new town's tank and not the old
    /// one.
    /// </summary>
    private FuelTank Tank => Town.Fuel!.Tank;

    private void Tap(Key key)
    {
        Host.Input.TapKey(key);
        Host.RunFrame();
    }

    [Theory]
    // wallet, litres in the tank: litres after, paid
    [InlineData(1000, 10f, 47f, 222)] // 37 L at $ 6
    [InlineData(60, 10f, 20f, 60)] // a short wallet buys 10 L with all it holds
    [InlineData(0, 10f, 10f, 0)]
    public void The_pump_sells_fuel_at_its_price_for_what_the_wallet_pays(int wallet, float litres, float after, int paid)
    {
        Start(AtThePumps);
        Assert.Equal(47f, Tank.CapacityLitres); // the Salleiro's 1180 kg
        SetWallet(wallet);
        Tank.Litres = litres;
        var pump = Town.Fuel!.Pump;
        // No key opens the panel: it comes up by itself for a car standing at the pumps, within
        // 120 frames.
        Assert.True(Host.RunUntil(() => pump.Panel!.ActiveSelf, 120), "the pump's panel did not come up");
        Assert.Equal("$ 6 a litre", GameObject.Find(TownFuel.PumpPriceName)!.GetComponent<Text>()!.Content);

        Host.Click(GameObject.Find(TownFuel.FillButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(after, Tank.Litres, 2);
        Assert.Equal(wallet - paid, Currency.instance!.Money);
        // The sale must be saved at once, not only when the town is left; the tank's level is
        // checked the same way below.
        Assert.Equal(wallet - paid, Memory.LoadInt(Data.Money));
        if (paid > 0)
        {
            Assert.Equal(Tank.Litres, Memory.LoadFloat(FuelTank.Key));
            Assert.Equal((HistoryKind.Fuel, -paid), (History.Entries[0].Kind, History.Entries[0].Amount));
        }
        else
        {
            // With an empty wallet the pump explains itself, and a purchase of nothing leaves no
            // history entry.
            Assert.Contains("No money for fuel", pump.TankText!.Content);
            Assert.Empty(History.Entries);
        }
    }

    [Fact]
    public void A_dry_tank_keeps_the_engine_off_says_why_and_the_level_is_kept_for_the_next_visit()
    {
        Start(TownPlaces.AvenueWest);
        Tank.Litres = 0;
        // The level is saved and the town started again, so the empty tank checked below has come
        // from storage and not from the assignment.
        Tank.Save();
        Start(TownPlaces.AvenueWest);
        Assert.True(Tank.IsEmpty);
        Assert.True(Car.OutOfFuel);
        Host.Input.TapKey(Key.I);
        Host.RunFrames(90);
        Assert.False(Car.EngineRunning || Car.IsStarting);
        Assert.True(Town.Hud.MessageArea.ActiveSelf);
        Assert.Equal(FuelHint.DryText, Town.Hud.Hint.Content);
        Assert.Equal("fuel 0 L", Town.Fuel!.Gauge.Text!.Content);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(50)]
    public void The_speed_camera_takes_its_fine_from_the_wallet_or_all_a_short_wallet_holds(int wallet)
    {
        Start(TownPlaces.AvenueWest);
        SetWallet(wallet);
        // The banknotes on the avenue would pay on the way.
        foreach (var money in Town.Activities!.Money)
            GameObject.Destroy(money.GameObject);
        // A frame is run so that the banknotes are gone before the car sets off; one picked up
        // would change the wallet and add a history entry.
        Host.RunFrame();
        StartEngine();
        for (var i = 0; i < 1500 && CarPosition.X < TownPlaces.RadarTrigger.Max.X + 3; i++)
        {
            Host.Input.SetKey(Key.W, Car.Speed < 62);
            Host.RunFrame();
        }
        Host.Input.SetKey(Key.W, false);
        var fine = Town.Fuel!.Fine;
        // The exact speed at the camera varies a little, so the test asks for a minimum: the base
        // plus the charge for 10 km/h.
        Assert.True(fine.LastFine >= Payments.FineBase + 10 * Payments.FinePerKmh, $"fine {fine.LastFine}");
        // The payment is capped by the wallet. Against a fine of 300, a wallet of 50 pays 50 and
        // ends at 0, and the notice must then say that this was all it held.
        var paid = Math.Min(wallet, fine.LastFine);
        Assert.Equal(paid, fine.LastPaid);
        Assert.Equal(wallet - paid, Currency.instance!.Money);
        Assert.True(Town.Hud.Fine.ActiveSelf);
        var notice = fine.Notice!.Content;
        Assert.StartsWith("SPEEDING FINE! " + MoneyFormat.Money(fine.LastFine), notice);
        Assert.Equal(paid < fine.LastFine, notice.Contains("all the wallet held", StringComparison.Ordinal));
        Assert.Equal((HistoryKind.Fine, -paid), (History.Entries[0].Kind, History.Entries[0].Amount));
        Assert.Single(History.Entries); // one fine a pass
    }

    [Fact]
    public void The_casino_cashes_its_balance_into_the_wallet_and_its_fuel_prize_fills_the_town_cars_tank()
    {
        Start();
        SetWallet(1000);
        Tank.Litres = 5;
        // The balance is stored before the casino loads, so the scene finds it when it starts.
        Memory.SaveFloat(global::Boulevard.Flow.Casino.BalanceKey, 1250.5f);
        Assert.True(Host.Engine.Scenes.LoadNow(CasinoScene.Name));
        Host.RunFrames(3);
        Assert.Equal(5f, Memory.LoadFloat(FuelTank.Key), 3); // left with the town

        var cashier = GameObject.Find(CasinoCashier.PanelName)!.GetComponent<CasinoCashier>()!;
        Assert.Equal("$ 1.000", GameObject.Find(CasinoCashier.WalletTextName)!.GetComponent<Text>()!.Content);
        Host.Click(GameObject.Find(CasinoCashier.CashOutButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        // Only whole dollars are paid out: 1250 of the 1250.5 go to the wallet, making 2250, and
        // 0.5 stays in the casino. The second click therefore finds nothing to pay and leaves
        // LastPaid at 1250.
        Assert.Equal(2250, Currency.instance!.Money);
        Assert.Equal(2250, Memory.LoadInt(Data.Money));
        Assert.Equal(0.5f, Memory.LoadFloat(global::Boulevard.Flow.Casino.BalanceKey));
        Assert.Equal((HistoryKind.CashOut, 1250), (History.Entries[0].Kind, History.Entries[0].Amount));
        Host.Click(GameObject.Find(CasinoCashier.CashOutButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        Assert.Equal(2250, Currency.instance!.Money); // the cents stay
        Assert.Equal(1250, cashier.LastPaid);

        // The wheel stopped in a fuel sector pays as the casino does.
        var wheel = GameObject.Find(PrizeWheel.ObjectName)!.GetComponent<global::Boulevard.Flow.Casino>()!;
        // The wheel is turned by hand and its timer set to zero, so the next frame ends the spin
        // and reads the prize from the angle, without depending on chance.
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 60);
        wheel.cronometro = 0;
        Host.RunFrame();
        Assert.Equal(WheelPrize.Fuel, wheel.LastPrize);

        Assert.True(Host.Engine.Scenes.LoadNow(TownScene.Name));
        Host.RunFrames(3);
        // The tank left the town with 5 L and is full on return, so the prize won in the other
        // scene reached it through storage. The wallet is unchanged because the fuel was free.
        Assert.Equal(47f, Game.Town!.Fuel!.Tank.Litres);
        Assert.Equal(2250, Currency.instance!.Money);
    }

    [Fact]
    public void The_pause_menu_opens_the_history_newest_first()
    {
        Start();
        History.Add(HistoryKind.Pickup, 100, "Money picked up in the street");
        History.Add(HistoryKind.Fine, -320, "Speeding fine, 70 km/h");
        Tap(Key.Escape);
        Host.Click(GameObject.Find(HistoryPanel.OpenButtonName)!.GetComponent<Button>()!);
        Host.RunFrame();
        var panel = GameObject.Find(HistoryPanel.PanelName)!.GetComponent<HistoryPanel>()!;
        // The fine was added last and so takes row 0, the pickup row 1, and row 2 stays blank.
        Assert.EndsWith("Fine</color>  Speeding fine, 70 km/h", panel.Lines[0].Content);
        Assert.Equal("- $ 320", panel.Amounts[0].Content);
        Assert.Equal("+ $ 100", panel.Amounts[1].Content);
        Assert.Equal("", panel.Lines[2].Content);
        Assert.False(panel.Empty!.GameObject.ActiveSelf);
        // The list follows new entries while it is open: one frame later the reward is at the top.
        History.Add(HistoryKind.Reward, 600, "Advert watched");
        Host.RunFrame();
        Assert.Equal("+ $ 600", panel.Amounts[0].Content);

        // It shares the room beside the menu with the statistics, and the menu opens again without it.
        var statistics = panel.Covers!;
        Assert.Equal(StatisticsPanel.PanelName, statistics.Name);
        Assert.False(statistics.ActiveSelf);
        // The first Escape closes the menu and the second opens it again, now with the statistics
        // in place of the history.
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(statistics.ActiveInHierarchy);
    }
}
