using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>One entry of the ban list.</summary>
public sealed class BanUserInfo
{
    public string m_Name = "";
    public string m_reason = "";
    public string m_ip = "";
    public string m_by = "None";
}

/// <summary>
/// Downloads the ban list when the log-in scene opens, puts up the ban screen when an entry names this
/// device's public address, and checks the account name after a log-in.
/// </summary>
public sealed class ua_BanDetect : Component
{
    public const float PollSeconds = 0.2f;

    /// <summary>
    /// Largest ban list read. A list over the limit would switch every ban off on this device, so it is
    /// far above any realistic list: some 200,000 entries at their longest reason.
    /// </summary>
    public const int MaxBanListBytes = 64 << 20;

    public bool LoadWhenCheck;
    public string BanListURL = "";
    public List<BanUserInfo> BanList = new();
    public List<GameObject> DesactiveObjects = new();
    public Text? BanInfoText;
    public GameObject? BanUI;

    public static bool isChecked;
    public static bool isBanned;

    public bool ReceiveBanList;

    /// <summary>
    /// An account that logged in before the address check ran; the check tests it too before it loads
    /// the next scene, so a banned account cannot slip through while the list is on its way.
    /// </summary>
    public string? PendingAccount;

    static ua_BanDetect() => StaticState.Register(() =>
    {
        isChecked = false;
        isBanned = false;
    });

    protected override void OnStart() => StartTask(GetBanList());

    public IEnumerator GetBanList()
    {
        var request = WebRequest.Get(BanListURL, maxBodyBytes: MaxBanListBytes);
        yield return request;
        if (request.Error != null)
        {
            Log.Warning("There was an error getting the ban list: " + request.Error);
        }
        else if (request.Text == "Emty")
        {
            Log.Info("Ban List is Emty");
        }
        else
        {
            foreach (var line in request.Text.Split('\n'))
            {
                if (line.Length == 0)
                    continue;
                var parts = line.Split('|');
                var entry = new BanUserInfo { m_Name = parts[0] };
                if (parts.Length > 1)
                    entry.m_reason = parts[1];
                if (parts.Length > 2)
                    entry.m_ip = parts[2];
                if (parts.Length > 3)
                    entry.m_by = parts[3];
                BanList.Add(entry);
            }
        }
        yield return new WaitForSeconds(PollSeconds);
        ReceiveBanList = true;
        StartTask(CheckIsReady());
    }

    public IEnumerator CheckIsReady()
    {
        yield return new WaitForSeconds(PollSeconds);
        if (ReceiveBanList)
            AddressCheck();
        else
            StartTask(CheckIsReady());
    }

    private void AddressCheck()
    {
        foreach (var entry in BanList.ToArray())
        {
            // An entry without an address is an account ban; it must not match a device whose address is unknown.
            if (entry.m_ip.Length > 0 && entry.m_ip == ua_LoginManager.m_IP)
            {
                isBanned = true;
                isBan(entry.m_Name, entry.m_reason, 0);
            }
        }
        isChecked = true;
        if (LoadWhenCheck && !isBanned && (PendingAccount == null || !isBanAccount(PendingAccount)))
        {
            var login = GetComponent<ua_Login>();
            if (login != null)
                AccountScenes.Load(login.NextLevel);
        }
    }

    public bool isBanAccount(string acc)
    {
        var any = false;
        foreach (var entry in BanList.ToArray())
        {
            if (entry.m_Name == acc)
            {
                isBan(entry.m_Name, entry.m_reason, 1);
                any = true;
            }
        }
        return any;
    }

    public void isBan(string n, string r, int type)
    {
        foreach (var obj in DesactiveObjects)
            obj?.SetActive(false);
        if (BanInfoText != null)
        {
            BanInfoText.Content = type == 1
                ? "Account " + n + " has been banned due to <color=#F5A822>" + r + "</color> if you think this is a misunderstanding, contact the admin or some moderator of the game."
                : "This IP has been banned due to <color=#F5A822>" + r + "</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.";
        }
        BanUI?.SetActive(true);
    }
}
