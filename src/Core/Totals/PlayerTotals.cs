using Boulevard.Platform;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Core;

/// <summary>Which of the player's totals a count belongs to.</summary>
public enum TotalKind
{
    Deliveries,
    SprintBests,
    Fines,
    Pickups,
    MoneyEarned,
}

/// <summary>
/// What the player has done in town over every run: deliveries made in time, sprint bests set, fines
/// taken, money pickups collected and the money those brought. Each total only grows, saturating at
/// <see cref="int.MaxValue"/>, and is saved under its own key the moment it changes, as the balance is.
/// Read lazily from the store on first use, so any scene (or none) may count.
/// </summary>
public static class PlayerTotals
{
    public const string DeliveriesKey = "TotDeliveries";
    public const string SprintBestsKey = "TotSprintBests";
    public const string FinesKey = "TotFines";
    public const string PickupsKey = "TotPickups";
    public const string MoneyEarnedKey = "TotMoney";

    private static readonly string[] Keys = { DeliveriesKey, SprintBestsKey, FinesKey, PickupsKey, MoneyEarnedKey };
    private static readonly int[] Values = new int[Keys.Length];
    private static bool _loaded;

    /// <summary>Raised after a total has grown; the statistics upload listens to it.</summary>
    public static event Action<TotalKind>? Changed;

    static PlayerTotals() => StaticState.Register(() =>
    {
        _loaded = false;
        Array.Clear(Values);
        Changed = null;
    });

    public static int Deliveries => Get(TotalKind.Deliveries);
    public static int SprintBests => Get(TotalKind.SprintBests);
    public static int Fines => Get(TotalKind.Fines);
    public static int Pickups => Get(TotalKind.Pickups);
    public static int MoneyEarned => Get(TotalKind.MoneyEarned);

    public static int Get(TotalKind kind)
    {
        EnsureLoaded();
        return Values[(int)kind];
    }

    /// <summary>A delivery made in time, and what it paid.</summary>
    public static void AddDelivery(int reward)
    {
        Add(TotalKind.MoneyEarned, reward, raise: false);
        Add(TotalKind.Deliveries, 1);
    }

    /// <summary>The one call the timed sprint makes when the player beats his best time.</summary>
    public static void AddSprintBest() => Add(TotalKind.SprintBests, 1);

    /// <summary>The speed camera fined the player's car.</summary>
    public static void AddFine() => Add(TotalKind.Fines, 1);

    /// <summary>A money pickup collected, and what it paid.</summary>
    public static void AddPickup(int value)
    {
        Add(TotalKind.MoneyEarned, value, raise: false);
        Add(TotalKind.Pickups, 1);
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to one total. A negative amount is ignored (no total goes down) and
    /// the sum stops at <see cref="int.MaxValue"/> instead of wrapping.
    /// </summary>
    public static void Add(TotalKind kind, int amount, bool raise = true)
    {
        if (amount <= 0)
            return;
        EnsureLoaded();
        var i = (int)kind;
        var sum = (int)Math.Min((long)Values[i] + amount, int.MaxValue);
        if (sum == Values[i])
            return;
        Values[i] = sum;
        Memory.SaveInt(Keys[i], sum);
        if (raise)
            Changed?.Invoke(kind);
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        string? damaged = null;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (!Prefs.HasKey(Keys[i]))
            {
                Values[i] = 0;
                continue;
            }
            // Written only as a non-negative integer: anything else is not ours to trust.
            var value = Prefs.GetInt(Keys[i], -1);
            if (value < 0)
            {
                damaged = damaged == null ? Keys[i] : damaged + ", " + Keys[i];
                value = 0;
                // Written back at once, so the refusal is said once and not at every start.
                Memory.SaveInt(Keys[i], 0);
            }
            Values[i] = value;
        }
        if (damaged != null)
            Log.Warning($"player totals: damaged values in the save ({damaged}) refused; they count again from 0");
    }
}
