using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Account;

/// <summary>
/// The logged-in player's record, on the kept-alive object "PlayerInfo". Takes the account's values from
/// the log-in event and uploads statistics as new totals, signed and sent with the log-in's session token.
/// </summary>
public sealed class ua_SaveInfo : Component
{
    public const string SaveInfoName = "PlayerInfo";

    public string SaveInfoPHP_Url = "";

    /// <summary>Where a log-out is posted: the server ends the session its token names.</summary>
    public string LogoutPHP_Url = "";
    public string SecretKey = "";
    public string m_UserName = "";
    public int m_Kills;
    public int m_Deaths;
    public int Score;
    public string m_IP = "None";

    /// <summary>Set by a log-in with status 2, cleared by a log-out.</summary>
    public static bool isAdmin;

    /// <summary>Set by a log-in with status 3, cleared by a log-out.</summary>
    public static bool isModerator;

    /// <summary>The session token of the last log-in; the server asks for it with every upload, lookup and ban.</summary>
    public static string SessionToken = "";

    public int m_Status;

    static ua_SaveInfo() => StaticState.Register(() =>
    {
        isAdmin = false;
        isModerator = false;
        SessionToken = "";
    });

    protected override void OnAwake() => GameObject.KeepAlive();

    protected override void OnActivate() => ua_LoginManager.OnLogin += GetInfo;

    protected override void OnDeactivate() => ua_LoginManager.OnLogin -= GetInfo;

    public void GetInfo(string n, int k, int d, int s, int st)
    {
        m_UserName = n;
        m_Kills = k;
        m_Deaths = d;
        Score = s;
        m_Status = st;
    }

    /// <summary>
    /// Ends the session: the record is nobody's from now on, and the server is told to forget the token, so
    /// one left behind on this machine opens nothing. A new log-in and quitting the game do this too.
    /// </summary>
    public void LogOut()
    {
        var token = SessionToken;
        SessionToken = "";
        isAdmin = false;
        isModerator = false;
        m_UserName = "";
        m_Kills = m_Deaths = Score = m_Status = 0;
        if (token.Length == 0 || LogoutPHP_Url.Length == 0)
            return;
        StartTask(EndSession(token));
    }

    public IEnumerator EndSession(string token)
    {
        var request = WebRequest.Post(LogoutPHP_Url, new WebForm().AddField("token", token));
        yield return request;
        if (request.Error != null)
        {
            // The server ends an unused session on its own in time; nothing more to do here.
            Log.Warning("Log-out not confirmed by the server: " + Replies.Shown(request));
            yield break;
        }
        Log.Info("Logged out.");
    }

    /// <summary>No task runs after quitting: the log-out is sent and not waited for.</summary>
    protected override void OnQuit()
    {
        if (SessionToken.Length > 0 && LogoutPHP_Url.Length > 0)
            _ = WebRequest.Post(LogoutPHP_Url, new WebForm().AddField("token", SessionToken), QuitLogoutSeconds);
        SessionToken = "";
    }

    /// <summary>How long the log-out sent at quit may take before it is given up.</summary>
    public const float QuitLogoutSeconds = 3f;

    public void SaveInfo(int k, int d, int s)
    {
        if (SaveInfoPHP_Url.Length == 0)
            return;
        StartTask(Save(k, d, s));
    }

    /// <summary>The text form used by the test panel; an empty field adds nothing, any other non-number sends nothing.</summary>
    public void SaveInfo(string k, string d, string s)
    {
        if (!TryRead(k, out var kills) || !TryRead(d, out var deaths) || !TryRead(s, out var score))
        {
            Log.Warning($"Statistics not sent: kills, deaths and score must be whole numbers (got \"{k}\", \"{d}\", \"{s}\")");
            return;
        }
        if (SaveInfoPHP_Url.Length == 0)
            return;
        // Marked as typed in: the server takes such totals from staff only.
        StartTask(Save(kills, deaths, score, null, typedIn: true));
    }

    private static bool TryRead(string text, out int value)
    {
        value = 0;
        return text.Length == 0 || Replies.TryInt(text.Trim(), out value);
    }

    public IEnumerator Save(int k, int d, int s) => Save(k, d, s, null);

    /// <summary>The upload, telling <paramref name="finished"/> how its transfer ended (the game's own totals need to know).</summary>
    public IEnumerator Save(int k, int d, int s, Action<WebRequest>? finished, bool typedIn = false)
    {
        var hash = RequestHash.Md5(m_UserName + SecretKey);
        var kills = Add(m_Kills, k);
        var deaths = Add(m_Deaths, d);
        var score = Add(Score, s);
        var form = new WebForm()
            .AddField("name", m_UserName)
            .AddField("kills", kills)
            .AddField("deaths", deaths)
            .AddField("score", score)
            .AddField("hash", hash)
            .AddField("token", SessionToken);
        if (typedIn)
            form.AddField("typed", 1);
        var request = WebRequest.Post(SaveInfoPHP_Url, form);
        Log.Info("Processing...");
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("Saving info failed: " + Replies.Shown(request));
            finished?.Invoke(request);
            yield break;
        }
        Log.Info("Saved Info Successfully.");
        m_Kills = kills;
        m_Deaths = deaths;
        Score = score;
        finished?.Invoke(request);
    }

    // Totals saturate: a wrapped total would turn a high score negative.
    private static int Add(int total, int delta) => (int)Math.Clamp((long)total + delta, int.MinValue, int.MaxValue);
}
