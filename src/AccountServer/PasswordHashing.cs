using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Identity;
using NSec.Cryptography;

namespace Boulevard.AccountServer;

/// <summary>What a stored hash says about a password.</summary>
public enum PasswordCheck { Wrong, Right, RightButOld }

/// <summary>Thrown when the hashing queue is full: the caller answers 503 rather than run out of memory.</summary>
internal sealed class HashingBusyException() : Exception("Every password hasher is busy and the queue is full.");

/// <summary>
/// Password hashes: Argon2id at OWASP's parameters (19 MiB, 2 passes, 1 lane), written in the PHC
/// string form, for every new or changed password. Hashes of the framework's PBKDF2 hasher, from
/// before, still verify and are reported as old so the caller replaces them. Each hash takes 19 MiB,
/// so they run on a fixed set of threads of their own behind a bounded queue: a flood of log-ins waits
/// there briefly, or is refused, instead of exhausting memory or starving the request threads.
/// </summary>
internal sealed class PasswordHashing : IDisposable
{
    public const int MemoryKiB = 19 * 1024;
    public const int Passes = 2;
    public const int Lanes = 1;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private static readonly string Prefix = string.Create(CultureInfo.InvariantCulture,
        $"$argon2id$v=19$m={MemoryKiB},t={Passes},p={Lanes}$");

    private static readonly Argon2id Algorithm = PasswordBasedKeyDerivationAlgorithm.Argon2id(new Argon2Parameters
    {
        DegreeOfParallelism = Lanes,
        MemorySize = MemoryKiB,
        NumberOfPasses = Passes,
    });

    private readonly PasswordHasher<string> _legacy = new();
    private readonly BoundedWorkQueue _queue;

    public PasswordHashing(int threads, int queueLength)
    {
        _queue = new BoundedWorkQueue(threads, queueLength, "password hasher");
        // Verified against when a name is unknown, so both refusals cost the same.
        DecoyHash = Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)));
    }

    public string DecoyHash { get; }

    public Task<string> HashAsync(string password) => _queue.RunAsync(() => Hash(password));

    public Task<PasswordCheck> VerifyAsync(string nameKey, string storedHash, string password) =>
        _queue.RunAsync(() => Verify(nameKey, storedHash, password));

    /// <summary>A new Argon2id hash with a fresh salt, on the calling thread.</summary>
    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Algorithm.DeriveBytes(Encoding.UTF8.GetBytes(password), salt, HashBytes);
        return Prefix + Base64Unpadded(salt) + "$" + Base64Unpadded(hash);
    }

    /// <summary>Checks a password against a stored hash of either kind, on the calling thread.</summary>
    public PasswordCheck Verify(string nameKey, string storedHash, string password)
    {
        if (!storedHash.StartsWith('$'))
        {
            return _legacy.VerifyHashedPassword(nameKey, storedHash, password) == PasswordVerificationResult.Failed
                ? PasswordCheck.Wrong
                : PasswordCheck.RightButOld;
        }
        if (!TryParse(storedHash, out var parameters, out var salt, out var expected))
        {
            return PasswordCheck.Wrong;
        }
        var algorithm = parameters.MemorySize == MemoryKiB && parameters.NumberOfPasses == Passes && parameters.DegreeOfParallelism == Lanes
            ? Algorithm
            : PasswordBasedKeyDerivationAlgorithm.Argon2id(parameters);
        var actual = algorithm.DeriveBytes(Encoding.UTF8.GetBytes(password), salt, expected.Length);
        if (!CryptographicOperations.FixedTimeEquals(actual, expected))
        {
            return PasswordCheck.Wrong;
        }
        return ReferenceEquals(algorithm, Algorithm) ? PasswordCheck.Right : PasswordCheck.RightButOld;
    }

    /// <summary>$argon2id$v=19$m=M,t=T,p=P$salt$hash, salt and hash in unpadded base64.</summary>
    private static bool TryParse(string text, out Argon2Parameters parameters, out byte[] salt, out byte[] hash)
    {
        parameters = default;
        salt = hash = [];
        var parts = text.Split('$');
        if (parts.Length != 6 || parts[1] != "argon2id" || parts[2] != "v=19")
        {
            return false;
        }
        long m = 0, t = 0, p = 0;
        foreach (var setting in parts[3].Split(','))
        {
            var pair = setting.Split('=', 2);
            if (pair.Length != 2 || !long.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }
            switch (pair[0])
            {
                case "m": m = value; break;
                case "t": t = value; break;
                case "p": p = value; break;
                default: return false;
            }
        }
        // Bounds keep a doctored row from asking for gigabytes.
        if (m is < 8 or > 1024 * 1024 || t is < 1 or > 16 || p != 1)
        {
            return false;
        }
        try
        {
            salt = Convert.FromBase64String(Padded(parts[4]));
            hash = Convert.FromBase64String(Padded(parts[5]));
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length != SaltBytes || hash.Length is < 16 or > 64)
        {
            return false;
        }
        parameters = new Argon2Parameters { MemorySize = m, NumberOfPasses = t, DegreeOfParallelism = (int)p };
        return true;
    }

    private static string Base64Unpadded(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=');

    private static string Padded(string base64) => base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '=');

    public void Dispose() => _queue.Dispose();
}

/// <summary>
/// Runs work on a fixed number of threads of its own, with a bounded queue in front: a job that
/// finds the queue full fails at once with <see cref="HashingBusyException"/>.
/// </summary>
internal sealed class BoundedWorkQueue : IDisposable
{
    private readonly BlockingCollection<Action> _jobs;
    private readonly Thread[] _threads;

    public BoundedWorkQueue(int threads, int queueLength, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 1);
        _jobs = new BlockingCollection<Action>(new ConcurrentQueue<Action>(), queueLength);
        _threads = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            _threads[i] = new Thread(Work) { IsBackground = true, Name = $"{name} {i + 1}" };
            _threads[i].Start();
        }
    }

    public Task<T> RunAsync<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                done.SetResult(job());
            }
            catch (Exception exception)
            {
                done.SetException(exception);
            }
        }
        bool queued;
        try
        {
            queued = _jobs.TryAdd(Run);
        }
        catch (InvalidOperationException)
        {
            // Stopping: no more work is taken.
            queued = false;
        }
        return queued ? done.Task : Task.FromException<T>(new HashingBusyException());
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
        {
            job();
        }
    }

    public void Dispose()
    {
        _jobs.CompleteAdding();
        foreach (var thread in _threads)
        {
            thread.Join();
        }
        _jobs.Dispose();
    }
}
