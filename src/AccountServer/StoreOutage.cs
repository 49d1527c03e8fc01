using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Boulevard.AccountServer;

/// <summary>
/// Tells a store that does not answer (PostgreSQL stopped or out of reach, a SQLite file locked, gone
/// or on a failing disk) from a fault of the server's own, and keeps the log to one line when such an
/// outage starts and one when it ends, however many requests meet it meanwhile.
/// </summary>
internal sealed class StoreOutage(ILogger<StoreOutage> log)
{
    /// <summary>The retry hint of every reply refused for an outage, in seconds.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>
    /// The store counts as answering again only once nothing has failed for this long: while a locked
    /// file refuses writes and still serves reads, every read would otherwise end the outage and the
    /// next write start another.
    /// </summary>
    internal static readonly TimeSpan Calm = TimeSpan.FromSeconds(2);

    private int _down;
    private long _since;
    private long _lastFailure;
    private long _refused;

    public bool IsDown => Volatile.Read(ref _down) == 1;

    /// <summary>True when the exception says the store is out of reach, rather than that the server did something wrong.</summary>
    public static bool IsOutage(Exception exception) => exception switch
    {
        OperationCanceledException => false,
        { InnerException: OperationCanceledException } => false,
        // Refused, lost or timed-out connections, an exhausted pool; and what the server itself says
        // when it is shutting down, starting, out of resources or failing underneath.
        PostgresException postgres => postgres.IsTransient || postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("53", StringComparison.Ordinal) || postgres.SqlState.StartsWith("57P0", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("58", StringComparison.Ordinal),
        NpgsqlException => true,
        // Busy or locked past the wait, read-only, failing or full disk, file that cannot be opened.
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6 or 8 or 10 or 13 or 14 or 15,
        TimeoutException or SocketException => true,
        _ => false,
    };

    /// <summary>A store call failed for an outage: the first of an outage is logged, in one line.</summary>
    public void Failed(Exception exception)
    {
        var now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _lastFailure, now);
        if (Interlocked.CompareExchange(ref _down, 1, 0) == 0)
        {
            Volatile.Write(ref _since, now);
            Interlocked.Exchange(ref _refused, 0);
            log.LogError("The store does not answer ({Problem}); requests get 503 until it does", Describe(exception));
        }
    }

    /// <summary>A request was refused with 503 for the outage.</summary>
    public void Refused() => Interlocked.Increment(ref _refused);

    /// <summary>A store call succeeded; after a calm spell that ends the outage, in one line.</summary>
    public void Answered()
    {
        if (Volatile.Read(ref _down) == 0 || Stopwatch.GetElapsedTime(Volatile.Read(ref _lastFailure)) < Calm)
        {
            return;
        }
        if (Interlocked.CompareExchange(ref _down, 0, 1) == 1)
        {
            log.LogInformation("The store answers again after {Seconds:0.0} s; {Refused} requests got 503 meanwhile",
                Stopwatch.GetElapsedTime(Volatile.Read(ref _since)).TotalSeconds, Interlocked.Read(ref _refused));
        }
    }

    /// <summary>The exception's message and its causes', in one escaped line: the stack says nothing about an outage.</summary>
    private static string Describe(Exception exception)
    {
        var parts = new List<string>();
        for (var cause = exception; cause is not null && parts.Count < 3; cause = cause.InnerException)
        {
            if (!parts.Contains(cause.Message))
            {
                parts.Add(cause.Message.TrimEnd('.'));
            }
        }
        return LogText.Escape(string.Join(": ", parts));
    }
}

/// <summary>Thrown in place of a store fault that is an outage, once <see cref="StoreOutage"/> has counted it.</summary>
internal sealed class StoreUnavailableException(Exception cause) : Exception(cause.Message, cause);
