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
    public string SecretKey = "";
    public string m_UserName = "";
    public int m_Kills;
    public int m_Deaths;
    public int Score;
    public string m_IP = "None";

    /// <summary>Set, never cleared, by a log-in with status 2.</summary>
    public static bool isAdmin;

    /// <summary>Set, never cleared, by a log-in with status 3.</summary>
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
        SaveInfo(kills, deaths, score);
    }

    private static bool TryRead(string text, out int value)
    {
        value = 0;
        return text.Length == 0 || Replies.TryInt(text.Trim(), out value);
    }

    public IEnumerator Save(int k, int d, int s)
    {
        var hash = RequestHash.Md5(m_UserName + SecretKey);
        var kills = Add(m_Kills, k);
        var deaths = Add(m_Deaths, d);
        var score = Add(Score, s);
        var request = WebRequest.Post(SaveInfoPHP_Url, new WebForm()
            .AddField("name", m_UserName)
            .AddField("kills", kills)
            .AddField("deaths", deaths)
            .AddField("score", score)
            .AddField("hash", hash)
            .AddField("token", SessionToken));
        Log.Info("Processing...");
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("Saving info failed: " + Replies.Shown(request));
            yield break;
        }
        Log.Info("Saved Info Successfully.");
        m_Kills = kills;
        m_Deaths = deaths;
        Score = score;
    }

    // Totals saturate: a wrapped total would turn a high score negative.
    private static int Add(int total, int delta) => (int)Math.Clamp((long)total + delta, int.MinValue, int.MaxValue);
}
