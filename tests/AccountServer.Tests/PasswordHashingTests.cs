/*
 * Checks how passwords are hashed and verified, and how the work queue behaves when full. The
 * verification tests pass a stored string and a password to one shared PasswordHashing and compare
 * the verdict: Right, RightButOld for a match in another format or with other parameters, or
 * Wrong. The queue test uses a BoundedWorkQueue of its own, steered by events instead of delays.
 */
using Microsoft.AspNetCore.Identity;

namespace Boulevard.AccountServer.Tests;

public sealed class PasswordHashingTests : IDisposable
{
    private readonly PasswordHashing _hashing = new(2, 4);
    private static readonly string Stored = PasswordHashing.Hash("secret-123");

    /// <summary>
    /// The altered rows rely on Stored containing "m=19456,t=2" and "$v=19$". If Hash changes its
    /// parameters, Replace finds nothing, the string stays valid and those rows fail until they are
    /// adapted.
    /// </summary>
    public static TheoryData<string, string, PasswordCheck> Checks => new()
    {
        { Stored, "secret-123", PasswordCheck.Right },
        { Stored, "secret-123\0", PasswordCheck.Wrong }, // no zero padding of short keys
        { Stored, "secret-12", PasswordCheck.Wrong },
        { Stored, "Secret-123", PasswordCheck.Wrong },
        { new PasswordHasher<string>().HashPassword("kim", "secret-123"), "secret-123", PasswordCheck.RightButOld },
        { new PasswordHasher<string>().HashPassword("kim", "secret-123"), "secret-124", PasswordCheck.Wrong },
        { Stored.Replace("m=19456,t=2", "m=4096,t=1"), "secret-123", PasswordCheck.Wrong }, // parameters altered after hashing
        { Stored.Replace("m=19456", "m=99999999"), "secret-123", PasswordCheck.Wrong }, // doctored: gigabytes asked
        { Stored.Replace("$v=19$", "$v=16$"), "secret-123", PasswordCheck.Wrong },
        { Stored[..^4], "secret-123", PasswordCheck.Wrong },
        { "$argon2id$", "secret-123", PasswordCheck.Wrong },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_password_matches_only_its_own_hash(string stored, string password, PasswordCheck check)
    {
        Assert.Equal(check, _hashing.Verify("kim", stored, password));
    }

    [Fact]
    public void A_hash_with_other_parameters_verifies_and_is_old()
    {
        // Here the hash is really derived with the weaker parameters it names, unlike the altered
        // rows above, so it must match and only count as old.
        var weak = NSec.Cryptography.PasswordBasedKeyDerivationAlgorithm.Argon2id(new NSec.Cryptography.Argon2Parameters
        {
            DegreeOfParallelism = 1, MemorySize = 4096, NumberOfPasses = 1,
        });
        var salt = new byte[16];
        var hash = weak.DeriveBytes("secret-123"u8, salt, 32);
        // The format carries Base64 without padding: the 16-byte salt takes 22 characters and the
        // 32-byte hash 43.
        var stored = $"$argon2id$v=19$m=4096,t=1,p=1${Convert.ToBase64String(salt).TrimEnd('=')}${Convert.ToBase64String(hash).TrimEnd('=')}";

        Assert.Equal(PasswordCheck.RightButOld, _hashing.Verify("kim", stored, "secret-123"));
        Assert.Equal(PasswordCheck.Wrong, _hashing.Verify("kim", stored, "secret-124"));
    }

    [Fact]
    public void Two_hashes_of_one_password_differ_by_their_salt()
    {
        Assert.NotEqual(PasswordHashing.Hash("secret-123"), PasswordHashing.Hash("secret-123"));
    }

    [Fact]
    public async Task A_full_queue_refuses_at_once_and_the_queue_recovers()
    {
        using var queue = new BoundedWorkQueue(threads: 1, queueLength: 1, "test");
        using var release = new ManualResetEventSlim();
        using var started = new ManualResetEventSlim();

        var running = queue.RunAsync(() => { started.Set(); release.Wait(); return 1; });
        // Waits until the only thread has taken the first job. Otherwise that job might still fill
        // the single queue place, and the second call would be refused instead of the third.
        started.Wait();
        var waiting = queue.RunAsync(() => 2);
        var refused = queue.RunAsync(() => 3);

        // The refusal must arrive while the first job is still blocked, so release is set only
        // afterwards.
        await Assert.ThrowsAsync<HashingBusyException>(() => refused);
        release.Set();
        var results = await Task.WhenAll(running, waiting);
        Assert.Equal(new[] { 1, 2 }, results);
        Assert.Equal(4, await queue.RunAsync(() => 4));
    }

    public void Dispose() => _hashing.Dispose();
}
