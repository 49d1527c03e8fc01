using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Core;

/// <summary>What a line of the money history records.</summary>
public enum HistoryKind
{
    Purchase = 0,
    Fuel = 1,
    Repair = 2,
    Fine = 3,
    CashOut = 4,
    Reward = 5,
    Job = 6,
    Pickup = 7,
}

/// <summary>One line of the money history: what, how much went into (+) or out of (-) the wallet, when, and a short text.</summary>
public readonly record struct HistoryEntry(HistoryKind Kind, int Amount, long UnixSeconds, string Text);

/// <summary>
/// The last <see cref="Capacity"/> fines, rewards and purchases, newest first, kept in the save under
/// <see cref="Key"/> and written at every <see cref="Add"/>. Any feature records one with a single call;
/// nothing here runs per frame.
/// </summary>
public static class History
{
    public const string Key = "MoneyHistory";
    public const int Capacity = 20;

    /// <summary>The clock entries are stamped with; tests set their own.</summary>
    public static Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;

    private static readonly List<HistoryEntry> Items = new(Capacity);

    // Each entry's saved line, made once as it is added, so a save joins them without formatting again.
    private static readonly List<string> Lines = new(Capacity);
    private static PreferenceStore? _loadedFrom;
    private static int _version;

    static History() => StaticState.Register(() =>
    {
        Items.Clear();
        Lines.Clear();
        _loadedFrom = null;
        _version = 0;
        Clock = () => DateTimeOffset.UtcNow;
    });

    /// <summary>Counts up at every change, so a panel redraws only when there is something new.</summary>
    public static int Version => _version;

    /// <summary>The entries, newest first.</summary>
    public static IReadOnlyList<HistoryEntry> Entries
    {
        get
        {
            EnsureLoaded();
            return Items;
        }
    }

    /// <summary>Records one line and saves the history; the oldest line goes once there are <see cref="Capacity"/>.</summary>
    public static void Add(HistoryKind kind, int amount, string text)
    {
        EnsureLoaded();
        if (Items.Count == Capacity)
        {
            Items.RemoveAt(Capacity - 1);
            Lines.RemoveAt(Capacity - 1);
        }
        var entry = new HistoryEntry(kind, amount, Clock().ToUnixTimeSeconds(), Clean(text));
        Items.Insert(0, entry);
        Lines.Insert(0, Line(entry));
        _version++;
        Memory.SaveString(Key, string.Concat(Lines));
    }

    /// <summary>An entry's saved line, tab-separated: kind, amount, Unix seconds, text.</summary>
    private static string Line(in HistoryEntry e) => string.Create(CultureInfo.InvariantCulture, $"{(int)e.Kind}\t{e.Amount}\t{e.UnixSeconds}\t{e.Text}\n");

    /// <summary>The entries a saved text holds, or null when it is damaged in any line.</summary>
    public static List<HistoryEntry>? Parse(string saved)
    {
        var list = new List<HistoryEntry>();
        foreach (var line in saved.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length != 4
                || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kind) || !Enum.IsDefined((HistoryKind)kind)
                || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount)
                || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var when)
                || when > 253402300799 // beyond year 9999, which no clock can show
                || list.Count == Capacity)
                return null;
            list.Add(new HistoryEntry((HistoryKind)kind, amount, when, f[3]));
        }
        return list;
    }

    /// <summary>The entry's amount as the panel shows it: "+ $ 500", "- $ 120", or "" for none.</summary>
    public static string AmountText(int amount) => amount switch
    {
        > 0 => "+ " + MoneyFormat.Money(amount),
        < 0 => "- " + MoneyFormat.Money(amount == int.MinValue ? int.MaxValue : -amount),
        _ => "",
    };

    public static string KindText(HistoryKind kind) => kind switch
    {
        HistoryKind.Purchase => "Purchase",
        HistoryKind.Fuel => "Fuel",
        HistoryKind.Repair => "Repair",
        HistoryKind.Fine => "Fine",
        HistoryKind.CashOut => "Casino",
        HistoryKind.Reward => "Reward",
        HistoryKind.Job => "Job",
        HistoryKind.Pickup => "Pickup",
        _ => kind.ToString(),
    };

    private static string Clean(string text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var t = text.AsSpan().IndexOfAny('\t', '\n', '\r') < 0 ? text : text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
        return t.Length > 80 ? t[..80] : t;
    }

    private static void EnsureLoaded()
    {
        var store = Prefs.Store;
        if (ReferenceEquals(store, _loadedFrom))
            return;
        _loadedFrom = store;
        Items.Clear();
        Lines.Clear();
        _version++;
        var saved = Memory.LoadString(Key);
        if (saved.Length == 0)
            return;
        if (Parse(saved) is { } entries)
        {
            Items.AddRange(entries);
            foreach (var e in entries)
                Lines.Add(Line(e));
        }
        else
            Log.Warning($"money history under \"{Key}\" is damaged; starting an empty history");
    }
}
