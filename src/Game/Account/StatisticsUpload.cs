using System.Collections;
using System.Diagnostics;
using Boulevard.Account;
using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Storage;

namespace Boulevard.Game.Account;

/// <summary>Where the logged-in account's statistics stand against the server.</summary>
public enum UploadState
{
    /// <summary>Nobody is logged in: play counts in the save's totals only.</summary>
    NoAccount,
    UpToDate,
    /// <summary>Something was done; the upload waits for play to settle.</summary>
    Waiting,
    Sending,
    /// <summary>The server could not be reached: the pending totals wait on disk for the next activity or start.</summary>
    Queued,
    /// <summary>The server refused the last upload (a ban, an ended session); what it carried is dropped.</summary>
    Refused,
}

/// <summary>
/// Sends what the player does in town to the ranking through the player record's own statistics upload.
/// Each activity adds to the account's totals (kills: deliveries; deaths: fines; score: see
/// <see cref="ScoreOf"/>); a few seconds after the last one, the new totals go up. When the server cannot
/// be reached they wait in <see cref="StatisticsQueue"/>'s file, sent at the next activity or after the next
/// log-in of that account; at quit they are sent once more. Sits on the kept-alive "PlayerInfo" object,
/// before the record, so its quit hook runs before the record's log-out.
/// </summary>
public sealed class StatisticsUpload : Component
{
    public const int DeliveryPoints = 100;
    public const int SprintBestPoints = 250;
    public const int PickupPoints = 10;

    /// <summary>Seconds of real time after the last activity before the upload goes.</summary>
    public float DebounceSeconds = 3f;

    /// <summary>Longest the quit waits for its upload, so the log-out that follows it cannot overtake it.</summary>
    public float QuitUploadSeconds = 2f;

    /// <summary>The queue file; by default beside the save store, none for a store in memory.</summary>
    public string QueuePath = "";

    private ua_SaveInfo? _record;
    private string _account = "";
    private AccountTotals _target;
    private AccountTotals _sending;
    private float _dueAt = -1;
    private bool _inFlight;

    public UploadState State { get; private set; } = UploadState.NoAccount;

    /// <summary>The totals the logged-in account should reach on the server once everything is sent.</summary>
    public AccountTotals Target => _target;

    /// <summary>Score of a set of player totals: what the ranking orders by.</summary>
    public static long ScoreOf(int deliveries, int sprintBests, int pickups) =>
        (long)DeliveryPoints * deliveries + (long)SprintBestPoints * sprintBests + (long)PickupPoints * pickups;

    protected override void OnAwake()
    {
        if (QueuePath.Length == 0 && Prefs.Store.FilePath is { Length: > 0 } store && store != ":memory:")
            QueuePath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(store)) ?? ".", StatisticsQueue.FileName);
    }

    protected override void OnActivate()
    {
        ua_LoginManager.OnLogin += OnLogin;
        PlayerTotals.Changed += OnActivity;
    }

    protected override void OnDeactivate()
    {
        ua_LoginManager.OnLogin -= OnLogin;
        PlayerTotals.Changed -= OnActivity;
    }

    private ua_SaveInfo? Record => _record ??= GameObject.GetComponent<ua_SaveInfo>();

    private AccountTotals Confirmed(ua_SaveInfo r) => new(r.m_Kills, r.m_Deaths, r.Score);

    private void OnLogin(string name, int kills, int deaths, int score, int status)
    {
        _account = name;
        _target = new AccountTotals(kills, deaths, score).Plus(0, 0, 0);
        State = UploadState.UpToDate;
        _dueAt = -1;
        if (QueuePath.Length == 0 || StatisticsQueue.Read(QueuePath) is not { } queued)
            return;
        // A pending upload of another account waits for that account's log-in.
        if (!string.Equals(queued.Name, name, StringComparison.OrdinalIgnoreCase))
            return;
        _target = AccountTotals.Max2(_target, queued.Totals);
        if (_target.Beyond(new AccountTotals(kills, deaths, score)).IsZero)
        {
            // The server already holds it (the upload at quit got through).
            StatisticsQueue.Delete(QueuePath);
            return;
        }
        State = UploadState.Queued;
        _dueAt = Time.UnscaledTime;
    }

    private void OnActivity(TotalKind kind)
    {
        var record = Record;
        if (record == null || record.m_UserName.Length == 0)
        {
            State = UploadState.NoAccount;
            return;
        }
        if (!string.Equals(record.m_UserName, _account, StringComparison.Ordinal))
        {
            // Logged out and in again without a log-in event reaching us: start from the record.
            _account = record.m_UserName;
            _target = Confirmed(record);
        }
        _target = kind switch
        {
            TotalKind.Deliveries => _target.Plus(1, 0, DeliveryPoints),
            TotalKind.SprintBests => _target.Plus(0, 0, SprintBestPoints),
            TotalKind.Fines => _target.Plus(0, 1, 0),
            TotalKind.Pickups => _target.Plus(0, 0, PickupPoints),
            _ => _target,
        };
        if (State == UploadState.Queued && QueuePath.Length > 0)
            StatisticsQueue.Write(QueuePath, _account, _target);
        else
            State = UploadState.Waiting;
        _dueAt = Time.UnscaledTime + DebounceSeconds;
    }

    protected override void OnFrame()
    {
        if (_dueAt < 0 || _inFlight || Time.UnscaledTime < _dueAt)
            return;
        _dueAt = -1;
        Send();
    }

    private void Send()
    {
        var record = Record;
        if (record == null || record.m_UserName.Length == 0 || !string.Equals(record.m_UserName, _account, StringComparison.Ordinal))
        {
            // Logged out before it went: kept for that account's next log-in.
            if (_account.Length > 0 && State == UploadState.Waiting)
                Queue();
            else
                State = UploadState.NoAccount;
            return;
        }
        var missing = _target.Beyond(Confirmed(record));
        if (missing.IsZero)
        {
            Settled();
            return;
        }
        if (record.SaveInfoPHP_Url.Length == 0)
        {
            Queue();
            return;
        }
        _inFlight = true;
        _sending = _target;
        State = UploadState.Sending;
        StartTask(Upload(record, missing));
    }

    private IEnumerator Upload(ua_SaveInfo record, AccountTotals missing)
    {
        yield return record.Save(missing.Kills, missing.Deaths, missing.Score, Finished);
    }

    private void Finished(WebRequest request)
    {
        _inFlight = false;
        if (request.Error == null)
        {
            if (_target == _sending)
                Settled();
            else
                _dueAt = Time.UnscaledTime + DebounceSeconds;
            return;
        }
        if (request.ResponseCode == 0 || request.ResponseCode >= 500)
        {
            Queue();
            return;
        }
        // Refused for good (the record has said why): sending it again would be refused again.
        State = UploadState.Refused;
        if (Record is { } record)
            _target = Confirmed(record);
        if (QueuePath.Length > 0)
            StatisticsQueue.Delete(QueuePath);
    }

    private void Settled()
    {
        State = UploadState.UpToDate;
        if (QueuePath.Length > 0 && File.Exists(QueuePath))
            StatisticsQueue.Delete(QueuePath);
    }

    private void Queue()
    {
        State = UploadState.Queued;
        if (QueuePath.Length > 0)
            StatisticsQueue.Write(QueuePath, _account, _target);
    }

    /// <summary>
    /// Anything not yet on the server is written to the queue and sent once more, waited for a moment (after the
    /// last frame, so no frame waits): the record's log-out follows, and must not end the session first.
    /// </summary>
    protected override void OnQuit()
    {
        var record = Record;
        if (record == null || record.m_UserName.Length == 0 || !string.Equals(record.m_UserName, _account, StringComparison.Ordinal)
            || ua_SaveInfo.SessionToken.Length == 0)
            return;
        var missing = _target.Beyond(Confirmed(record));
        if (missing.IsZero)
            return;
        Queue();
        if (record.SaveInfoPHP_Url.Length == 0)
            return;
        _sending = _target;
        var upload = record.Save(missing.Kills, missing.Deaths, missing.Score, Finished);
        if (!upload.MoveNext() || upload.Current is not WebRequest request)
            return;
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed.TotalSeconds < QuitUploadSeconds)
            Thread.Sleep(5);
        if (request.IsDone)
            upload.MoveNext();
    }
}
