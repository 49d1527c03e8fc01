using System.Globalization;
using Boulevard.Platform;

namespace Boulevard.Game.Account;

/// <summary>An account's statistics as the server should hold them: what an upload posts as the new totals.</summary>
public readonly record struct AccountTotals(int Kills, int Deaths, int Score)
{
    /// <summary>The server's ceiling of every total.</summary>
    public const int Max = 1_000_000_000;

    /// <summary>Each total the larger of the two: totals only grow, so the larger is the later.</summary>
    public static AccountTotals Max2(AccountTotals a, AccountTotals b) =>
        new(Math.Max(a.Kills, b.Kills), Math.Max(a.Deaths, b.Deaths), Math.Max(a.Score, b.Score));

    /// <summary>Adds, holding each total in 0 to <see cref="Max"/>.</summary>
    public AccountTotals Plus(int kills, int deaths, int score) =>
        new(Clamp((long)Kills + kills), Clamp((long)Deaths + deaths), Clamp((long)Score + score));

    /// <summary>What <paramref name="reached"/> still lacks of these totals, never below 0.</summary>
    public AccountTotals Beyond(AccountTotals reached) =>
        new(Math.Max(0, Kills - reached.Kills), Math.Max(0, Deaths - reached.Deaths), Math.Max(0, Score - reached.Score));

    public bool IsZero => Kills == 0 && Deaths == 0 && Score == 0;

    private static int Clamp(long value) => (int)Math.Clamp(value, 0, Max);
}

/// <summary>
/// The one pending upload kept on disk while the server cannot be reached: the account's name and the totals
/// it should reach. Totals only grow, so the latest pending state holds everything earlier ones held, and
/// sending it twice is harmless. A small text file:
/// <code>
/// boulevard statistics 1
/// NAME
/// KILLS DEATHS SCORE
/// </code>
/// </summary>
public static class StatisticsQueue
{
    public const string FileName = "stats-queue.txt";
    private const string Header = "boulevard statistics 1";

    // Three short lines; anything longer is not one of ours.
    private const int MaxBytes = 256;

    public static void Write(string path, string name, AccountTotals totals)
    {
        var text = Header + "\n" + name + "\n" + Number(totals.Kills) + " " + Number(totals.Deaths) + " " + Number(totals.Score) + "\n";
        var temporary = path + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            // Replaced whole, so a crash mid-write leaves the previous pending state, never half of one.
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"statistics queue: cannot write {path} ({e.Message}); the pending upload is kept for this run only");
        }
    }

    /// <summary>
    /// The pending upload, or null when there is none. A file that is not one (damaged, hand-edited, too
    /// large) is refused with one warning and deleted: the totals themselves stay in the save.
    /// </summary>
    public static (string Name, AccountTotals Totals)? Read(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return null;
            if (info.Length > MaxBytes)
                return Refuse(path, "larger than a pending upload can be");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"statistics queue: cannot read {path} ({e.Message}); left as it is");
            return null;
        }
        var lines = text.Split('\n');
        if (lines.Length != 4 || lines[0] != Header || lines[3].Length != 0)
            return Refuse(path, "not a pending upload");
        var name = lines[1];
        if (name.Length is 0 or > 15 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == ' '))
            return Refuse(path, "no valid account name");
        var numbers = lines[2].Split(' ');
        if (numbers.Length != 3 || !TryTotal(numbers[0], out var kills) || !TryTotal(numbers[1], out var deaths) || !TryTotal(numbers[2], out var score))
            return Refuse(path, "totals are not three whole numbers from 0 to " + Number(AccountTotals.Max));
        return (name, new AccountTotals(kills, deaths, score));
    }

    public static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"statistics queue: cannot delete {path} ({e.Message})");
        }
    }

    private static (string, AccountTotals)? Refuse(string path, string why)
    {
        Log.Warning($"statistics queue: {path} refused ({why}); nothing of it is sent");
        Delete(path);
        return null;
    }

    private static bool TryTotal(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= AccountTotals.Max;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
