/*
 * Checks the money history: its order and size limit, reading back after a restart, refusal of
 * damaged text, and the signed amount format. Entries are added through the static History class,
 * whose clock the constructor replaces, and damaged input is written straight to the store under
 * History.Key before the first read.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Core.Tests.Money;

public sealed class HistoryTests : EngineTest
{
    /// <summary>
    /// Moves on one second per reading, so the 25 pickups take offsets 0 to 24 and the fine that
    /// follows gets 1,800,000,025.
    /// </summary>
    private long _clock = 1_800_000_000;

    public HistoryTests() => History.Clock = () => DateTimeOffset.FromUnixTimeSeconds(_clock++);

    [Fact]
    public void Entries_come_newest_first_the_oldest_goes_past_twenty_and_a_new_run_reads_them_back()
    {
        for (var i = 1; i <= History.Capacity + 5; i++)
            History.Add(HistoryKind.Pickup, i, "pickup " + i);
        Assert.Equal(History.Capacity, History.Entries.Count);
        Assert.Equal("pickup 25", History.Entries[0].Text);
        Assert.Equal("pickup 6", History.Entries[^1].Text);

        // Tab and newline separate fields and lines in the saved text, so each is turned into a
        // space; kept raw, they would break the entry apart on reading.
        History.Add(HistoryKind.Fine, -320, "Speeding\tfine,\n73 km/h");
        var before = History.Entries.ToArray();
        Restart();
        var after = History.Entries.ToArray();
        Assert.Equal(before, after);
        Assert.Equal(new HistoryEntry(HistoryKind.Fine, -320, 1_800_000_025, "Speeding fine, 73 km/h"), after[0]);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("1\t20\t5\n")] // a field missing
    [InlineData("99\t20\t5\tunknown kind\n")]
    [InlineData("1\t99999999999\t5\ttoo much\n")]
    [InlineData("1\t20\t-5\tbefore the epoch\n")]
    public void A_damaged_history_is_refused_with_one_warning_and_starts_empty(string saved)
    {
        Memory.SaveString(History.Key, saved);
        Assert.Empty(History.Entries);
        Assert.Equal(new[] { "money history under \"MoneyHistory\" is damaged; starting an empty history" }, Warnings);
        History.Add(HistoryKind.Reward, 600, "Advert watched");
        Assert.Single(History.Entries);
        Assert.Single(Warnings);
    }

    [Fact]
    public void More_lines_than_the_history_keeps_count_as_damage()
    {
        // Each of the 21 lines is well formed, so only their number can cause the refusal.
        var lines = string.Concat(Enumerable.Range(0, History.Capacity + 1).Select(i => $"0\t-{i}\t{i}\tline\n"));
        Memory.SaveString(History.Key, lines);
        Assert.Empty(History.Entries);
        Assert.Single(Warnings);
    }

    [Theory]
    [InlineData(500, "+ $ 500")]
    [InlineData(-1200, "- $ 1.200")]
    [InlineData(0, "")]
    [InlineData(int.MinValue, "- $ 2.147.483.647")]
    public void Amounts_show_their_sign_before_the_money_format(int amount, string text) =>
        Assert.Equal(text, History.AmountText(amount));
}
