/*
 * Checks that PlayerTotals counts activities and earned money, keeps them in the store and reports
 * changes through its event. The tests write raw store values or call the Add methods, then
 * compare the properties, the stored keys and the events raised. Restart stands for a new run of
 * the game, so totals read after it must come from what was saved.
 */
using Boulevard.Platform.Hosting;

namespace Boulevard.Core.Tests.Totals;

public sealed class PlayerTotalsTests : EngineTest
{
    [Fact]
    public void Each_activity_counts_its_own_total_and_the_money_it_brought_and_raises_one_change()
    {
        var seen = new List<TotalKind>();
        PlayerTotals.Changed += seen.Add;

        PlayerTotals.AddDelivery(500);
        PlayerTotals.AddDelivery(500);
        PlayerTotals.AddPickup(100);
        PlayerTotals.AddFine();
        PlayerTotals.AddSprintBest();

        // The money is two deliveries at 500 and a pickup at 100. It raises no change of its own:
        // the five calls give five events, none of them for MoneyEarned.
        Assert.Equal((2, 1, 1, 1, 1100), (PlayerTotals.Deliveries, PlayerTotals.SprintBests, PlayerTotals.Fines, PlayerTotals.Pickups, PlayerTotals.MoneyEarned));
        Assert.Equal(new[] { TotalKind.Deliveries, TotalKind.Deliveries, TotalKind.Pickups, TotalKind.Fines, TotalKind.SprintBests }, seen);
        Assert.Equal(2, Store.GetInt(PlayerTotals.DeliveriesKey));
        Assert.Equal(1100, Store.GetInt(PlayerTotals.MoneyEarnedKey));
    }

    [Fact]
    public void A_total_never_goes_down_nor_wraps()
    {
        Store.SetInt(PlayerTotals.MoneyEarnedKey, int.MaxValue - 50);
        var changes = 0;
        PlayerTotals.Changed += _ => changes++;

        PlayerTotals.Add(TotalKind.Fines, -5);
        PlayerTotals.Add(TotalKind.Fines, 0);
        // Only 50 is left below the ceiling, so adding 100 must stop at int.MaxValue instead of
        // wrapping to a negative sum.
        PlayerTotals.AddPickup(100);
        PlayerTotals.Add(TotalKind.MoneyEarned, int.MaxValue);

        Assert.Equal(0, PlayerTotals.Fines);
        Assert.Equal(int.MaxValue, PlayerTotals.MoneyEarned);
        Assert.Equal(1, PlayerTotals.Pickups);
        // The pickup raised its change; a sum already at the ceiling raises none.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Totals_are_kept_in_the_store_file_across_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boulevard-totals-" + Guid.NewGuid().ToString("N"));
        try
        {
            Restart(() => HeadlessHost.WithDataDirectory(dir));
            PlayerTotals.AddDelivery(500);
            PlayerTotals.AddFine();
            Host.RunFrame();
            Restart(() => HeadlessHost.WithDataDirectory(dir));
            PlayerTotals.AddDelivery(500);
            // The second run adds one delivery to the saved one, and the fine comes from the first
            // run alone.
            Assert.Equal((2, 1, 1000), (PlayerTotals.Deliveries, PlayerTotals.Fines, PlayerTotals.MoneyEarned));
        }
        finally
        {
            // Moves to a host without this directory before deleting it, so that the delete does
            // not pull files from under a running store.
            Restart(() => new HeadlessHost());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Damaged_totals_in_the_save_are_refused_with_one_line_and_counting_goes_on()
    {
        Store.SetInt(PlayerTotals.DeliveriesKey, -3);
        Store.SetString(PlayerTotals.FinesKey, "lots");
        Store.SetInt(PlayerTotals.PickupsKey, 4);

        PlayerTotals.AddDelivery(500);

        // The refused -3 counts as 0 before the delivery is added, giving 1, while the sound
        // pickup total keeps its 4.
        Assert.Equal((1, 0, 4), (PlayerTotals.Deliveries, PlayerTotals.Fines, PlayerTotals.Pickups));
        var line = Assert.Single(Warnings);
        Assert.Equal("player totals: damaged values in the save (TotDeliveries, TotFines) refused; they count again from 0", line);
        Restart();
        Assert.Equal(0, PlayerTotals.Fines);
        Assert.Empty(Warnings);
    }
}
