using System.Globalization;
using Boulevard.Platform;

namespace Boulevard.Core;

/// <summary>
/// How often a rewarded advert may be watched: <see cref="PerWindow"/> in any rolling
/// <see cref="Window"/>, by the wall clock. The times of the watches still inside the window are kept
/// under <see cref="Key"/> (Unix seconds, comma-separated), so quitting does not reset the count.
/// </summary>
public static class RewardedAdLimit
{
    public const string Key = "AdsWatched";
    public const int PerWindow = 3;
    public static readonly TimeSpan Window = TimeSpan.FromHours(1);

    /// <summary>The watches inside the window before <paramref name="now"/>, oldest first; a damaged record is refused with one warning and counts none.</summary>
    public static List<long> Recent(DateTimeOffset now)
    {
        var list = new List<long>(PerWindow);
        var saved = Memory.LoadString(Key);
        if (saved.Length == 0)
            return list;
        var from = now.ToUnixTimeSeconds() - (long)Window.TotalSeconds;
        var to = now.ToUnixTimeSeconds();
        foreach (var part in saved.Split(','))
        {
            if (!long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var t))
            {
                Log.Warning($"rewarded advert record under \"{Key}\" is damaged; counting no adverts watched");
                Memory.GlobalDeletekey(Key);
                return new List<long>(PerWindow);
            }
            // A time ahead of the clock (the clock was put back) still counts, up to one window ahead.
            if (t > from && t <= to + (long)Window.TotalSeconds)
                list.Add(t);
        }
        list.Sort();
        return list;
    }

    /// <summary>Whether another advert may be watched at <paramref name="now"/>.</summary>
    public static bool CanWatch(DateTimeOffset now) => Recent(now).Count < PerWindow;

    /// <summary>When the next advert may be watched: <paramref name="now"/> when one may be now.</summary>
    public static DateTimeOffset NextAt(DateTimeOffset now)
    {
        var recent = Recent(now);
        if (recent.Count < PerWindow)
            return now;
        return DateTimeOffset.FromUnixTimeSeconds(recent[recent.Count - PerWindow]) + Window;
    }

    /// <summary>Counts one watch at <paramref name="now"/>.</summary>
    public static void Record(DateTimeOffset now)
    {
        var recent = Recent(now);
        recent.Add(now.ToUnixTimeSeconds());
        var keep = recent.Count > PerWindow ? recent.GetRange(recent.Count - PerWindow, PerWindow) : recent;
        Memory.SaveString(Key, string.Join(",", keep));
    }

    /// <summary>"Next advert in 12 min (14:35)": what the button says while the limit holds.</summary>
    public static string WaitText(DateTimeOffset now, DateTimeOffset next, TimeZoneInfo zone)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling((next - now).TotalMinutes));
        var local = TimeZoneInfo.ConvertTime(next, zone);
        return $"Next advert in {minutes} min ({local.ToString("HH:mm", CultureInfo.InvariantCulture)})";
    }
}
