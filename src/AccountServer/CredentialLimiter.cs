using System.Collections.Concurrent;
using System.Net;

namespace Boulevard.AccountServer;

/// <summary>
/// Counts failed log-ins, so one player's wrong guesses never refuse anyone else a correct log-in.
/// Failures are counted per name and address and per address (both refuse with 429 when over their
/// limit) and per name across addresses, which only slows further attempts on that name down: a
/// correct password is never refused because someone elsewhere guessed at it.
/// </summary>
internal sealed class CredentialLimiter
{
    private const int SweepThreshold = 100_000;

    private readonly CredentialRateLimits _limits;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);

    public CredentialLimiter(AccountServerOptions options)
    {
        _limits = options.RateLimits;
        _clock = options.TimeProvider;
    }

    /// <summary>
    /// Reserves one attempt for <paramref name="nameKey"/> from <paramref name="address"/>. Null when the
    /// address, or this name from this address, has failed too often in the window. The attempt counts as
    /// a failure until <see cref="Attempt.Succeeded"/> is called.
    /// </summary>
    public Attempt? TryBegin(string nameKey, IPAddress? address)
    {
        if (!_limits.Enabled)
        {
            return Attempt.Unlimited;
        }
        var now = _clock.GetUtcNow().UtcTicks;
        SweepIfLarge(now);
        var group = AddressGroup(address);
        var byAddress = Get("a:" + group);
        if (!byAddress.TryAdd(now, _limits.FailureWindow.Ticks, _limits.FailuresPerAddress))
        {
            return null;
        }
        var byNameAndAddress = Get("na:" + nameKey + "\n" + group);
        if (!byNameAndAddress.TryAdd(now, _limits.FailureWindow.Ticks, _limits.FailuresPerNameAndAddress))
        {
            byAddress.Remove();
            return null;
        }
        var byName = Get("n:" + nameKey);
        // Unbounded: this count never refuses, it decides the delay.
        byName.TryAdd(now, _limits.FailureWindow.Ticks, int.MaxValue);
        var slow = byName.Count > _limits.NameFailuresBeforeDelay;
        return new Attempt(byAddress, byNameAndAddress, byName, slow ? _limits.NameDelay : TimeSpan.Zero);
    }

    /// <summary>Takes one of the staff account's bans in this window; false when it has set its share.</summary>
    public bool TryBan(long staffAccountId)
    {
        if (!_limits.Enabled)
        {
            return true;
        }
        var now = _clock.GetUtcNow().UtcTicks;
        return Get("b:" + staffAccountId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .TryAdd(now, _limits.Window.Ticks, _limits.BansPerStaff);
    }

    /// <summary>IPv4 addresses one by one; IPv6 by their /64, as bans count them.</summary>
    internal static string AddressGroup(IPAddress? address) => address is null ? "" : Storage.AddressBlocks.Of(address);

    private Counter Get(string key) => _counters.GetOrAdd(key, static _ => new Counter());

    private void SweepIfLarge(long now)
    {
        if (_counters.Count < SweepThreshold)
        {
            return;
        }
        foreach (var (key, counter) in _counters)
        {
            if (counter.IsStale(now, _limits.FailureWindow.Ticks))
            {
                _counters.TryRemove(KeyValuePair.Create(key, counter));
            }
        }
    }

    /// <summary>One attempt in progress.</summary>
    internal sealed class Attempt
    {
        public static readonly Attempt Unlimited = new(null, null, null, TimeSpan.Zero);

        private readonly Counter? _byAddress;
        private readonly Counter? _byNameAndAddress;
        private readonly Counter? _byName;

        public Attempt(Counter? byAddress, Counter? byNameAndAddress, Counter? byName, TimeSpan delay)
        {
            _byAddress = byAddress;
            _byNameAndAddress = byNameAndAddress;
            _byName = byName;
            Delay = delay;
        }

        /// <summary>How long to wait before checking the password: the name has been guessed at too often.</summary>
        public TimeSpan Delay { get; }

        /// <summary>The password was never checked (the server was busy): the attempt counts for nothing.</summary>
        public void Abandoned()
        {
            _byAddress?.Remove();
            _byName?.Remove();
            _byNameAndAddress?.Remove();
        }

        /// <summary>The password was right: the attempt was no failure, and this address starts afresh on the name.</summary>
        public void Succeeded()
        {
            _byAddress?.Remove();
            _byName?.Remove();
            _byNameAndAddress?.Reset();
        }
    }

    /// <summary>A fixed-window count.</summary>
    internal sealed class Counter
    {
        private long _windowStart;
        private int _count;

        public int Count
        {
            get
            {
                lock (this)
                {
                    return _count;
                }
            }
        }

        public bool TryAdd(long now, long window, int limit)
        {
            lock (this)
            {
                if (now - _windowStart >= window)
                {
                    _windowStart = now;
                    _count = 0;
                }
                if (_count >= limit)
                {
                    return false;
                }
                _count++;
                return true;
            }
        }

        public void Remove()
        {
            lock (this)
            {
                if (_count > 0)
                {
                    _count--;
                }
            }
        }

        public void Reset()
        {
            lock (this)
            {
                _count = 0;
            }
        }

        public bool IsStale(long now, long window)
        {
            lock (this)
            {
                return now - _windowStart >= window;
            }
        }
    }
}
