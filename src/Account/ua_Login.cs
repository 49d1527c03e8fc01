/*
 * Runs the log-in form from typed text to the next scene. OnPhysicsStep copies the widgets into
 * fields, Login checks those fields, and LoginProcess posts them and reads the '|'-separated
 * reply. On success it stores the role and session token in ua_SaveInfo, remembers or forgets the
 * name, and raises the log-in event. The ban detector on the same object then decides whether the
 * scene loads, and may do the loading itself if its list is still on the way.
 */
using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>
/// The log-in form: sends the name and password, shows the statistics on success, remembers the name if
/// asked, raises the log-in event and loads the next scene unless a ban stops it.
/// </summary>
public sealed class ua_Login : Component
{
    public string LoginPHP_URL = "";
    public string NextLevel = "";
    public string m_User = "";
    public string m_Password = "";
    public bool KeepMe;
    public Toggle? mToggle;
    public InputField? m_UserInput;
    public InputField? m_PassInput;
    public bool isLogin;
    /// <summary>
    /// Set on success and not cleared in this class, so Login does nothing more on this instance
    /// afterwards.
    /// </summary>
    public bool AlredyLogin;

    public static string RichColor(string text, string color) => "<color=" + color + ">" + text + "</color>";

    protected override void OnAwake()
    {
        if (mToggle == null)
            return;
        // An empty saved name means the player did not ask to be remembered; LoginProcess writes
        // it that way when KeepMe is off.
        var saved = Prefs.GetString(ua_LoginManager.SavedUser);
        if (saved.Length > 0)
        {
            mToggle.IsOn = true;
            if (m_UserInput != null)
                m_UserInput.Text = saved;
        }
        else
        {
            mToggle.IsOn = false;
        }
    }

    /// <summary>
    /// Login reads these copies and not the widgets, so it sees the text as of the last step. An
    /// unassigned widget leaves its field untouched.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        if (mToggle != null)
            KeepMe = mToggle.IsOn;
        if (m_UserInput != null)
            m_User = m_UserInput.Text;
        if (m_PassInput != null)
            m_Password = m_PassInput.Text;
    }

    public void Login()
    {
        if (isLogin || AlredyLogin)
            return;
        if (m_User.Length > 0 && m_Password.Length > 0)
        {
            StartTask(LoginProcess());
            return;
        }
        if (m_User.Length == 0)
            Log.Warning("User Name is Emty");
        if (m_Password.Length == 0)
            Log.Warning("Password is Emty");
        ua_LoginManager.UpdateDescription("complete all fields");
    }

    public IEnumerator LoginProcess()
    {
        isLogin = true;
        ua_LoginManager.UpdateDescription("Login...");
        ua_LoginManager.LoadingCache?.ChangeText("Request Login...", true, 0);

        var request = WebRequest.Post(LoginPHP_URL, new WebForm()
            .AddField("name", m_User)
            .AddField("password", m_Password));
        yield return request;

        // The hide time of 1.2 seconds is a fallback for the refusals below; on success the later
        // call with 0.8 cancels this timer and starts its own.
        ua_LoginManager.LoadingCache?.ChangeText("Getting response from server...", true, 1.2f);
        var reply = Replies.Shown(request);
        var parts = reply.Split('|');
        if (parts[0] != "Login Done")
        {
            Log.Warning(reply);
            ua_LoginManager.UpdateDescription(reply);
            isLogin = false;
            yield break;
        }
        // Six parts are required and the seventh, the token, is optional. "Login
        // Done|Ann|12|3|450|0|abc" gives 12 kills, 3 deaths, score 450, status 0 and token abc.
        if (parts.Length < 6
            || !Replies.TryInt(parts[2], out var kills) || !Replies.TryInt(parts[3], out var deaths)
            || !Replies.TryInt(parts[4], out var score) || !Replies.TryInt(parts[5], out var status))
        {
            // A half-read record must not pass for a log-in.
            Log.Warning("Login reply not understood: " + reply);
            ua_LoginManager.UpdateDescription("The server sent a reply that could not be read, try again later");
            isLogin = false;
            yield break;
        }

        var name = parts[1];
        Log.Info("Login " + name);
        ua_LoginManager.LoadingCache?.ChangeText("Successfully logged.", true, 0.8f);
        AlredyLogin = true;
        // A log-in over a live session (back on this screen as another player, or the same) ends the old one.
        if (ua_SaveInfo.SessionToken.Length > 0)
            GameObject.Find(ua_SaveInfo.SaveInfoName)?.GetComponent<ua_SaveInfo>()?.LogOut();
        // Role and token are written after the old session's LogOut, so that ending it cannot
        // touch the new values.
        if (status == 3)
            ua_SaveInfo.isModerator = true;
        if (status == 2)
            ua_SaveInfo.isAdmin = true;
        ua_SaveInfo.SessionToken = Replies.Part(parts, 6);

        ua_LoginManager.UpdateDescription("Welcom " + RichColor(name, "orange")
            + "\n Kills: <color=orange>" + parts[2] + "</color> \n Deaths: <color=orange>" + parts[3]
            + "</color> \n Score: <color=orange>" + parts[4] + "</color>");
        Prefs.SetString(ua_LoginManager.SavedUser, KeepMe ? m_User : "");

        ua_LoginManager.OnLoginEvent(name, kills, deaths, score, status);
        // The wait leaves the welcome text readable for a second and gives the address check more
        // time to finish.
        yield return new WaitForSeconds(1);

        var manager = GetComponent<ua_LoginManager>();
        var detector = GetComponent<ua_BanDetect>();
        if (manager != null && manager.DetectBan && detector != null)
        {
            // With the address check unfinished, loading is left to the detector. No yield
            // separates the test from the two assignments, so the check cannot finish in between
            // and miss them.
            if (!ua_BanDetect.isChecked)
            {
                detector.LoadWhenCheck = true;
                // The list has not arrived: the detector checks this account too before it loads.
                detector.PendingAccount = name;
            }
            else if (!ua_BanDetect.isBanned)
            {
                // isBanAccount puts up the ban screen itself when the name is listed, so here the
                // only thing left is not to load.
                if (!detector.isBanAccount(name))
                    AccountScenes.Load(NextLevel);
            }
        }
        else
        {
            AccountScenes.Load(NextLevel);
        }
        isLogin = false;
    }
}
