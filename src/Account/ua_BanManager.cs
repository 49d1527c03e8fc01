/*
 * Lets staff look up a player on the account server and then ban that player. RequestUser and
 * SearchUser both go through BeginRequest to Request, which splits the server's reply at '|' and
 * keeps the name and address in fields. BanPlayer later sends those fields with a typed reason
 * through Ban, so an account lookup has to come first. The ban button appears only after an
 * account lookup that returned an address. RequestBan and isRequestUser mark a call in progress
 * and keep a second one from starting.
 */
using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>
/// The moderator's tool: looks up ban records and accounts by name and bans the looked-up player, signed
/// with the logged-in moderator's name and sent with the log-in's session token.
/// </summary>
public sealed class ua_BanManager : Component
{
    public string BanURL = "";
    public string RequestURL = "";
    public string SecretKey = "";
    public string m_UserName = "";
    public string m_Ip = "";
    public string m_Reason = "";
    public string m_BanBy = "";
    public Text? UserInfoText;
    public GameObject? BanButton;
    public ua_SaveInfo? m_Info;
    public bool RequestBan;
    public bool isRequestUser;

    /// <summary>
    /// Both flags are static and set by the log-in, so they are read afresh at each use.
    /// </summary>
    private static bool IsStaff => ua_SaveInfo.isAdmin || ua_SaveInfo.isModerator;

    protected override void OnAwake()
    {
        // The record is found by its object name; if it is absent and m_Info was not assigned, Ban
        // stops with a log entry.
        if (GameObject.Find(ua_SaveInfo.SaveInfoName) is { } record)
            m_Info = record.GetComponent<ua_SaveInfo>();
        BanButton?.SetActive(false);
    }

    /// <summary>Looks up the ban record of the name in the field.</summary>
    public void RequestUser(InputField field) => BeginRequest(field, 0);

    /// <summary>Looks up the account of the name in the field.</summary>
    public void SearchUser(InputField field) => BeginRequest(field, 1);

    private void BeginRequest(InputField field, int type)
    {
        // The field is cleared only once the request is accepted, so a refused press keeps what
        // was typed.
        if (isRequestUser || !IsStaff)
            return;
        var text = field.Text;
        field.Text = "";
        StartTask(Request(text, type));
    }

    public IEnumerator Request(string user, int type)
    {
        isRequestUser = true;
        var request = WebRequest.Post(RequestURL, new WebForm()
            .AddField("name", user)
            .AddField("type", type)
            .AddField("token", ua_SaveInfo.SessionToken));
        yield return request;

        var reply = Replies.Shown(request);
        var parts = reply.Split('|');
        string P(int i) => Replies.Part(parts, i);
        // Split returns at least one part even for an empty string, so parts[0] is always there.
        // Transport errors also land in this branch, because Replies.Shown returns their text.
        if (parts[0] != "Exist")
        {
            Log.Warning(reply);
            SetInfo(reply);
            BanButton?.SetActive(false);
        }
        else if (type == 0)
        {
            // A ban record reads Exist|name|reason|address|banned by. Parts missing at the end
            // become empty strings through P.
            m_UserName = P(1);
            m_Reason = P(2);
            m_Ip = P(3);
            m_BanBy = P(4);
            SetInfo("<color=#FF9B30>User:</color> " + m_UserName + "\n <color=#FF9B30>Ban Reason:</color> " + m_Reason
                + "\n <color=#FF9B30>User IP:</color> " + m_Ip + "\n <color=#FF9B30>Banned By:</color> " + m_BanBy);
            BanButton?.SetActive(false);
        }
        else
        {
            // An account reads Exist|name|status|address|score, so "Exist|Ann|0||120" has no
            // address and gets no ban button.
            m_UserName = P(1);
            m_Ip = P(3);
            var text = "<color=#FF9B30>User:</color> " + P(1) + "\n <color=#FF9B30>Status:</color> " + P(2)
                + "\n <color=#FF9B30>User IP:</color> " + P(3) + "\n <color=#FF9B30>Score:</color> " + P(4);
            if (P(3).Length == 0)
            {
                text += "\n You can not ban this user, since did not register any IP.";
                BanButton?.SetActive(false);
            }
            else
            {
                BanButton?.SetActive(true);
            }
            SetInfo(text);
        }
        isRequestUser = false;
    }

    public void BanPlayer(InputField field)
    {
        // The field holds the reason, not the name: the player banned is the one left in
        // m_UserName and m_Ip by the last successful lookup.
        if (RequestBan)
            return;
        var reason = field.Text;
        if (reason.Length > 0)
            StartTask(Ban(m_UserName, reason, m_Ip));
        else if (UserInfoText != null)
            UserInfoText.Content += "\nReason cant be empty!";
    }

    public IEnumerator Ban(string n, string reason, string ip)
    {
        // Every exit below must clear this flag, or BanPlayer would ignore all later presses.
        RequestBan = true;
        if (m_Info == null)
        {
            Log.Info("Need Login for can ban");
            RequestBan = false;
            yield break;
        }
        if (!IsStaff)
        {
            RequestBan = false;
            yield break;
        }
        // The same value goes into mBy and into the hashed text, name first and key second;
        // changing either the value or the order alters the signature.
        var moderator = m_Info.m_UserName;
        var request = WebRequest.Post(BanURL, new WebForm()
            .AddField("name", n)
            .AddField("reason", reason)
            .AddField("myIP", ip)
            .AddField("mBy", moderator)
            .AddField("hash", RequestHash.Md5(moderator + SecretKey))
            .AddField("token", ua_SaveInfo.SessionToken));
        yield return request;

        // Success needs the exact body "Done" and no transport error; anything else is shown as
        // the reply and leaves the button as it was.
        if (request.Text == "Done" && request.Error == null)
        {
            SetInfo("Player: " + n + " is Banned");
            BanButton?.SetActive(false);
            Log.Info("Player Banned");
        }
        else
        {
            var reply = Replies.Shown(request);
            Log.Warning(reply);
            SetInfo(reply);
        }
        RequestBan = false;
    }

    private void SetInfo(string text)
    {
        if (UserInfoText != null)
            UserInfoText.Content = text;
    }
}
