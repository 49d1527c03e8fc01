using System.Globalization;
using Boulevard.AccountServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Boulevard.AccountServer;

/// <summary>
/// What each request does, apart from HTTP. Every handler reads all its fields first and answers
/// the first problem found; nothing is written to the store before every check has passed.
/// </summary>
internal sealed class AccountService
{
    private const int StatusBanned = 1;
    private const int StatusAdministrator = 2;
    private const int StatusModerator = 3;

    private static readonly TimeSpan SessionSweepInterval = TimeSpan.FromMinutes(1);

    private readonly IAccountStore _store;
    private readonly AccountServerOptions _options;
    private readonly RankingCache _ranking;
    private readonly CredentialLimiter _limiter;
    private readonly ILogger<AccountService> _log;
    private readonly PasswordHashing _hasher;
    private long _nextSessionSweep;

    public AccountService(IAccountStore store, AccountServerOptions options, RankingCache ranking,
        CredentialLimiter limiter, PasswordHashing hasher, ILogger<AccountService> log)
    {
        _store = store;
        _options = options;
        _ranking = ranking;
        _limiter = limiter;
        _log = log;
        _hasher = hasher;
    }

    private string Secret => _options.SecretKey;

    public async Task<Reply> RegisterAsync(FormFields form, CancellationToken cancellationToken)
    {
        var name = form.Name("name", out var postedName);
        var password = form.Password(isNew: true);
        var kills = form.Number("kills", required: false);
        var deaths = form.Number("deaths", required: false);
        var score = form.Number("score", required: false);
        var signature = form.Signature();
        if (form.Error is { } error)
        {
            return error;
        }
        // Statistics change only through a signed-in upload, never by registering.
        if (kills != 0 || deaths != 0 || score != 0)
        {
            return new Reply(StatusCodes.Status400BadRequest, Replies.NewAccountStatistics);
        }
        var key = AccountNames.Key(name);
        if (!RequestSignature.Matches(postedName + password + Secret, signature))
        {
            return BadSignature();
        }
        if (await AddressBanAsync(form, cancellationToken) is { } addressBan)
        {
            return addressBan;
        }
        string hash;
        try
        {
            hash = await _hasher.HashAsync(password);
        }
        catch (HashingBusyException)
        {
            return Busy();
        }
        // The address the request came from, never the posted uIP: a player could name anyone's
        // address there and have it banned with his account.
        var address = form.RemoteAddress is { } remote ? FormFields.Normalise(remote) : "";
        if (!await _store.TryCreateAccountAsync(new NewAccount(name, key, hash, address), cancellationToken))
        {
            return new Reply(StatusCodes.Status409Conflict, Replies.NameTaken);
        }
        await _ranking.RefreshAfterWriteAsync();
        _log.LogInformation("Registered account {Name}", name);
        return Reply.Ok(Replies.Done);
    }

    public async Task<Reply> LoginAsync(FormFields form, CancellationToken cancellationToken)
    {
        var name = form.Name("name");
        var password = form.Password();
        if (form.Error is { } error)
        {
            return error;
        }
        var key = AccountNames.Key(name);
        if (_limiter.TryBegin(key, form.RemoteAddress) is not { } attempt)
        {
            return TooManyAttempts();
        }
        if (attempt.Delay > TimeSpan.Zero)
        {
            await Task.Delay(attempt.Delay, cancellationToken);
        }
        var account = await _store.FindAccountAsync(key, cancellationToken);
        PasswordCheck verdict;
        try
        {
            verdict = await _hasher.VerifyAsync(key, account?.PasswordHash ?? _hasher.DecoyHash, password);
        }
        catch (HashingBusyException)
        {
            attempt.Abandoned();
            return Busy();
        }
        if (account is null || verdict == PasswordCheck.Wrong)
        {
            _log.LogInformation("Refused log-in for {Name}", name);
            return new Reply(StatusCodes.Status401Unauthorized, Replies.WrongCredentials);
        }
        attempt.Succeeded();
        // The game reads the ban list to stop banned players, but that check lives on the player's
        // machine and fails with the list; the server refuses with the ban screen's own text.
        if (await BanOfAsync(account, form, cancellationToken) is { } ban)
        {
            return ban;
        }
        if (verdict == PasswordCheck.RightButOld)
        {
            // Upgraded at its owner's log-in, the only time the password is at hand; a busy hasher
            // leaves it for the next one.
            try
            {
                await _store.UpdatePasswordHashAsync(account.Id, await _hasher.HashAsync(password), cancellationToken);
            }
            catch (HashingBusyException)
            {
            }
        }
        var now = _options.TimeProvider.GetUtcNow();
        var (token, tokenHash) = SessionTokens.Create();
        await _store.AddSessionAsync(tokenHash, account.Id, now + _options.TokenLifetime, _options.MaxSessionsPerAccount, cancellationToken);
        await SweepSessionsAsync(now, cancellationToken);
        return Reply.Ok(string.Join('|', Replies.LoginDone, account.Name, Decimal(account.Kills),
            Decimal(account.Deaths), Decimal(account.Score), Decimal(account.Status), token));
    }

    /// <summary>Ends the session the token belongs to. The token is the proof: only its holder can end it.</summary>
    public async Task<Reply> LogoutAsync(FormFields form, CancellationToken cancellationToken)
    {
        var token = form.Token();
        if (form.Error is { } error)
        {
            return error;
        }
        return SessionTokens.HashOf(token) is { } hash && await _store.DeleteSessionAsync(hash, _options.TimeProvider.GetUtcNow(), cancellationToken)
            ? Reply.Ok(Replies.Done)
            : new Reply(StatusCodes.Status401Unauthorized, Replies.SessionInvalid);
    }

    public async Task<Reply> SaveStatisticsAsync(FormFields form, CancellationToken cancellationToken)
    {
        var name = form.Name("name", out var postedName);
        var kills = form.Statistic("kills");
        var deaths = form.Statistic("deaths");
        var score = form.Statistic("score");
        var signature = form.Signature();
        var token = form.Token();
        // The game's staff test panel marks its typed-in totals; played uploads carry no mark.
        var typedIn = form.Number("typed", required: false);
        if (form.Error is { } error)
        {
            return error;
        }
        if (!RequestSignature.Matches(postedName + Secret, signature))
        {
            return BadSignature();
        }
        var (account, refusal) = await SessionAccountAsync(token, cancellationToken);
        if (account is null)
        {
            return refusal;
        }
        if (AccountNames.Key(account.Name) != AccountNames.Key(name))
        {
            return Foreign();
        }
        // By the status in the store, not the one the client was told at log-in.
        if (typedIn != 0 && Rank(account.Status) == 0)
        {
            return new Reply(StatusCodes.Status403Forbidden, Replies.NotStaff);
        }
        if (await BanOfAsync(account, form, cancellationToken) is { } ban)
        {
            return ban;
        }
        if (!await _store.UpdateStatisticsAsync(account.Id, kills, deaths, score, cancellationToken))
        {
            return new Reply(StatusCodes.Status409Conflict, Replies.TotalsGoDown);
        }
        await _ranking.RefreshAfterWriteAsync();
        return Reply.Ok(Replies.Done);
    }

    public async Task<Reply> LookupAsync(FormFields form, CancellationToken cancellationToken)
    {
        var name = form.Name("name");
        var type = form.Number("type");
        var token = form.Token();
        if (form.Error is { } error)
        {
            return error;
        }
        if (type is not (0 or 1))
        {
            return new Reply(StatusCodes.Status400BadRequest, Replies.LookupType);
        }
        var (staff, refusal) = await StaffAccountAsync(token, cancellationToken);
        if (staff is null)
        {
            return refusal;
        }
        var key = AccountNames.Key(name);
        if (type == 0)
        {
            var ban = await _store.FindLatestBanAsync(key, cancellationToken);
            return ban is null
                ? new Reply(StatusCodes.Status404NotFound, Replies.NoBanRecord(name))
                : Reply.Ok(string.Join('|', Replies.Exist, ban.Name, ban.Reason, ban.Ip, ban.BannedBy));
        }
        var account = await _store.FindAccountAsync(key, cancellationToken);
        return account is null
            ? new Reply(StatusCodes.Status404NotFound, Replies.UserNotFound(name))
            : Reply.Ok(string.Join('|', Replies.Exist, account.Name, Decimal(account.Status), account.Ip,
                Decimal(account.Score)));
    }

    public async Task<Reply> BanAsync(FormFields form, CancellationToken cancellationToken)
    {
        var name = form.Name("name", required: false);
        var reason = form.Text("reason", FormFields.MaxReasonLength, "Reason");
        var address = form.Address("myIP", lenient: false);
        var moderator = form.Name("mBy", out var postedModerator);
        var signature = form.Signature();
        var token = form.Token();
        if (form.Error is { } error)
        {
            return error;
        }
        // A '|' or line break would split the ban-list line the game parses; other control characters
        // have no business in a reason, and a NUL is not even storable as PostgreSQL text.
        if (reason.Contains('|') || reason.Any(char.IsControl))
        {
            return new Reply(StatusCodes.Status400BadRequest, Replies.ReasonCharacters);
        }
        if (!RequestSignature.Matches(postedModerator + Secret, signature))
        {
            return BadSignature();
        }
        var (staff, refusal) = await StaffAccountAsync(token, cancellationToken);
        if (staff is null)
        {
            return refusal;
        }
        if (AccountNames.Key(staff.Name) != AccountNames.Key(moderator))
        {
            return Foreign();
        }
        // The game's ban tool names the player by address alone and may put its own user's name in
        // `name`; nobody can ban himself by name, so that form is read as an address ban.
        if (AccountNames.Key(name) == AccountNames.Key(moderator))
        {
            name = "";
        }
        if (name.Length == 0 && address.Length == 0)
        {
            return new Reply(StatusCodes.Status400BadRequest, Replies.NothingToBan);
        }
        if (await BanRefusalAsync(staff, name, address, form, cancellationToken) is { } outranked)
        {
            return outranked;
        }
        if (!_limiter.TryBan(staff.Id))
        {
            return TooManyAttempts();
        }
        var result = await _store.AddBanAsync(AccountNames.Key(name), reason, address, staff.Name, cancellationToken);
        if (result == BanResult.AccountNotFound)
        {
            return new Reply(StatusCodes.Status404NotFound, Replies.UserNotFound(name));
        }
        await _ranking.RefreshAfterWriteAsync();
        _log.LogInformation("{Moderator} banned {Name} {Address}", staff.Name, name, address);
        return Reply.Ok(Replies.Done);
    }

    /// <summary>The refusal for a banned account, or for anyone but staff at a banned address; null when neither.</summary>
    private async Task<Reply?> BanOfAsync(AccountRecord account, FormFields form, CancellationToken cancellationToken)
    {
        if (account.Status == StatusBanned)
        {
            var ban = await _store.FindLatestBanAsync(AccountNames.Key(account.Name), cancellationToken);
            return new Reply(StatusCodes.Status403Forbidden, Replies.AccountBannedScreen(account.Name, ban?.Reason ?? ""));
        }
        // Staff cannot be banned by anyone they outrank, and an address ban must not do it for them.
        return Rank(account.Status) > 0 ? null : await AddressBanAsync(form, cancellationToken);
    }

    private async Task<Reply?> AddressBanAsync(FormFields form, CancellationToken cancellationToken)
    {
        if (form.RemoteAddress is not { } remote)
        {
            return null;
        }
        var ban = await _store.FindAddressBanAsync(FormFields.Normalise(remote), cancellationToken);
        return ban is null ? null : new Reply(StatusCodes.Status403Forbidden, Replies.AddressBannedScreen(ban.Reason));
    }

    /// <summary>
    /// Staff may ban only what ranks below them: an administrator moderators and players, a moderator
    /// players. An address is as high as the highest account registered from its block, and one's own
    /// block is never bannable, so no ban can take a moderator's or administrator's rights away.
    /// </summary>
    private async Task<Reply?> BanRefusalAsync(AccountRecord staff, string name, string address, FormFields form,
        CancellationToken cancellationToken)
    {
        var rank = Rank(staff.Status);
        if (name.Length > 0)
        {
            var target = await _store.FindAccountAsync(AccountNames.Key(name), cancellationToken);
            if (target is null)
            {
                return new Reply(StatusCodes.Status404NotFound, Replies.UserNotFound(name));
            }
            if (Rank(target.Status) >= rank)
            {
                return new Reply(StatusCodes.Status403Forbidden, Replies.BanOutranked);
            }
        }
        if (address.Length > 0)
        {
            // By block, as the ban would take effect: a ban on a neighbour in one's own /64 bans oneself.
            var block = AddressBlocks.Of(address);
            var own = form.RemoteAddress is { } remote ? AddressBlocks.Of(remote) : "";
            if (block == own || block == AddressBlocks.Of(staff.Ip))
            {
                return new Reply(StatusCodes.Status403Forbidden, Replies.BanOwnAddress);
            }
            foreach (var status in await _store.GetStatusesAtAddressAsync(address, cancellationToken))
            {
                if (Rank(status) >= rank)
                {
                    return new Reply(StatusCodes.Status403Forbidden, Replies.BanOutranked);
                }
            }
        }
        return null;
    }

    /// <summary>Administrator above moderator above everyone else.</summary>
    private static int Rank(int status) => status switch
    {
        StatusAdministrator => 2,
        StatusModerator => 1,
        _ => 0,
    };

    /// <summary>
    /// The session's own ranking line with its position: "rank|name|kills|deaths|score|status". Another
    /// player's line only where the public ranking shows it anyway; beyond it a position is the player's own.
    /// </summary>
    public async Task<Reply> RankAsync(FormFields form, CancellationToken cancellationToken)
    {
        var token = form.Token();
        var name = form.Name("name", required: false);
        if (form.Error is { } error)
        {
            return error;
        }
        var (account, refusal) = await SessionAccountAsync(token, cancellationToken);
        if (account is null)
        {
            return refusal;
        }
        if (name.Length > 0 && AccountNames.Key(name) != AccountNames.Key(account.Name))
        {
            return await _ranking.FindPublicLineAsync(AccountNames.Key(name), cancellationToken) is { } line
                ? Reply.Ok(line)
                : new Reply(StatusCodes.Status403Forbidden, Replies.RankNotPublic);
        }
        var rank = await _store.GetRankAsync(account, cancellationToken);
        return Reply.Ok(string.Join('|', rank.ToString(CultureInfo.InvariantCulture), account.Name, Decimal(account.Kills),
            Decimal(account.Deaths), Decimal(account.Score), Decimal(account.Status)));
    }

    private async Task<(AccountRecord? Account, Reply Refusal)> SessionAccountAsync(string token, CancellationToken cancellationToken)
    {
        var hash = SessionTokens.HashOf(token);
        var account = hash is null
            ? null
            : await _store.FindSessionAccountAsync(hash, _options.TimeProvider.GetUtcNow(), cancellationToken);
        return (account, new Reply(StatusCodes.Status401Unauthorized, Replies.SessionInvalid));
    }

    /// <summary>The session's account when its status in the store (not in any reply the client holds) is administrator or moderator.</summary>
    private async Task<(AccountRecord? Account, Reply Refusal)> StaffAccountAsync(string token, CancellationToken cancellationToken)
    {
        var (account, refusal) = await SessionAccountAsync(token, cancellationToken);
        if (account is null)
        {
            return (null, refusal);
        }
        return account.Status is StatusAdministrator or StatusModerator
            ? (account, default)
            : (null, new Reply(StatusCodes.Status403Forbidden, Replies.NotStaff));
    }

    private async Task SweepSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        var due = Interlocked.Read(ref _nextSessionSweep);
        var nowTicks = now.UtcTicks;
        if (nowTicks < due || Interlocked.CompareExchange(ref _nextSessionSweep, nowTicks + SessionSweepInterval.Ticks, due) != due)
        {
            return;
        }
        await _store.DeleteExpiredSessionsAsync(now, cancellationToken);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static Reply BadSignature() => new(StatusCodes.Status403Forbidden, Replies.BadSignature);

    private static Reply Foreign() => new(StatusCodes.Status403Forbidden, Replies.SessionForeign);

    private static Reply Busy() => new(StatusCodes.Status503ServiceUnavailable, Replies.Busy);

    private static Reply TooManyAttempts() => new(StatusCodes.Status429TooManyRequests, Replies.TooManyAttempts);
}
