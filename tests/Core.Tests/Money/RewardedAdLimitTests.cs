/*
 * Checks the rolling limit of three rewarded adverts an hour, including its survival of a restart
 * and its handling of a damaged record. Each call is given its time explicitly, so no real clock
 * is involved.
 */
namespace Boulevard.Core.Tests.Money;

public sealed class RewardedAdLimitTests : EngineTest
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Three_watches_an_hour_and_the_next_comes_an_hour_after_the_oldest_of_them()
    {
        RewardedAdLimit.Record(Noon);
        RewardedAdLimit.Record(Noon.AddMinutes(10));
        Assert.True(RewardedAdLimit.CanWatch(Noon.AddMinutes(20)));
        RewardedAdLimit.Record(Noon.AddMinutes(20));
        Assert.False(RewardedAdLimit.CanWatch(Noon.AddMinutes(21)));
        Assert.Equal(Noon.AddHours(1), RewardedAdLimit.NextAt(Noon.AddMinutes(21)));
        // From 12:21 to 13:00 is 39 minutes; the time zone passed in decides the clock time in
        // brackets.
        Assert.Equal("Next advert in 39 min (13:00)", RewardedAdLimit.WaitText(Noon.AddMinutes(21), Noon.AddHours(1), TimeZoneInfo.Utc));

        // The window rolls: the first watch drops out at one o'clock, the second ten minutes later.
        Assert.True(RewardedAdLimit.CanWatch(Noon.AddHours(1)));
        RewardedAdLimit.Record(Noon.AddHours(1));
        // The window now holds 12:10, 12:20 and 13:00, so the next place opens an hour after
        // 12:10.
        Assert.Equal(Noon.AddHours(1).AddMinutes(10), RewardedAdLimit.NextAt(Noon.AddHours(1)));
        Restart();
        Assert.False(RewardedAdLimit.CanWatch(Noon.AddHours(1).AddMinutes(5)));
    }

    [Fact]
    public void A_damaged_record_is_refused_with_one_warning_and_counts_none()
    {
        Memory.SaveString(RewardedAdLimit.Key, "12,abc");
        Assert.True(RewardedAdLimit.CanWatch(Noon));
        Assert.Single(Warnings);
        // The second query must not warn again about the same record.
        Assert.True(RewardedAdLimit.CanWatch(Noon));
        Assert.Single(Warnings);
    }
}
