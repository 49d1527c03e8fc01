using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Account.Tests;

/// <summary>Account-screen rules a one-line change could break unseen: the address, the ban list, the totals.</summary>
public sealed class GuardTests : AccountTest
{
    [Fact]
    public void A_failed_address_request_leaves_the_address_None()
    {
        WebRequest.DefaultTimeoutSeconds = 0.5f;
        Host.Engine.Scenes.Register("test", _ =>
            new GameObject("root").AddComponent<ua_LoginManager>(m =>
            {
                m.DetectBan = false;
                m.PublicAddressURL = ReplyServer.ClosedPortUrl();
            }));
        Load("test");

        Assert.True(Pump(() => Logs.Texts(LogLevel.Warning).Any(t => t.StartsWith("Could not get the public IP", StringComparison.Ordinal))));
        Assert.Equal("None", ua_LoginManager.m_IP);
    }

    public static TheoryData<string, string, string, bool, bool> BanLists => new()
    {
        // ban list reply, this device's address, an account name; whether the address and the account are banned
        { "bob|cheat|10.0.0.1|mod", "10.0.0.1", "bob", true, true },
        // An account-only ban has no address: a device whose address is unknown must not match it.
        { "bob|cheat||mod", "", "ana", false, false },
        { "bob|cheat||mod", "", "bob", false, true },
        // "Emty" is the server's word for no bans, not a player called Emty.
        { "Emty", "None", "Emty", false, false },
    };

    [Theory]
    [MemberData(nameof(BanLists))]
    public void The_ban_list_bans_addresses_and_accounts_it_names_and_nothing_else(
        string list, string address, string account, bool addressBanned, bool accountBanned)
    {
        using var server = new ReplyServer(list);
        ua_LoginManager.m_IP = address;
        Host.Engine.Scenes.Register("test", _ =>
            new GameObject("root").AddComponent<ua_BanDetect>(b => b.BanListURL = server.Url));
        Load("test");
        Assert.True(Pump(() => ua_BanDetect.isChecked));

        Assert.Equal(addressBanned, ua_BanDetect.isBanned);
        Assert.Equal(accountBanned, W<ua_BanDetect>("root").isBanAccount(account));
    }

    [Fact]
    public void A_ban_matches_the_servers_spelling_of_the_name_whatever_case_was_typed()
    {
        using var bans = new ReplyServer("Ana|cheat||mod");
        using var login = new ReplyServer("Login Done|Ana|0|0|0|0|" + new string('a', 64));
        Host.Engine.Scenes.Register("test", _ =>
        {
            var root = new GameObject("root");
            root.AddComponent<ua_LoginManager>(m => m.GetIpOnAwake = false);
            root.AddComponent<ua_Login>(l =>
            {
                l.LoginPHP_URL = login.Url;
                l.NextLevel = "next";
            });
            root.AddComponent<ua_BanDetect>(b => b.BanListURL = bans.Url);
        });
        Host.Engine.Scenes.Register("next", _ => { });
        Load("test");
        Assert.True(Pump(() => ua_BanDetect.isChecked));
        var form = W<ua_Login>("root");
        form.m_User = "ana";
        form.m_Password = "long-enough-pw";

        form.Login();
        Assert.True(Pump(() => form.AlredyLogin && !form.isLogin));
        RunFor(1.5f);

        Assert.Equal("test", SceneManager.ActiveScene);
    }

    public static TheoryData<int, string, string, string, int, int, int> Uploads => new()
    {
        // kills before; typed kills, deaths, score; totals after the upload
        { 5, "", "2", "", 5, 2, 0 },
        { 5, " 3 ", "", "", 8, 0, 0 },
        // Totals stop at the largest number instead of wrapping into negatives.
        { int.MaxValue - 1, "5", "", "7", int.MaxValue, 0, 7 },
        // Not a number: nothing is sent.
        { 5, "x", "1", "1", 5, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void A_statistics_upload_adds_what_was_typed_and_an_empty_field_counts_as_0(
        int killsBefore, string kills, string deaths, string score, int killsAfter, int deathsAfter, int scoreAfter)
    {
        using var server = new ReplyServer("Done");
        Host.Engine.Scenes.Register("test", _ =>
            new GameObject(ua_SaveInfo.SaveInfoName).AddComponent<ua_SaveInfo>(s =>
            {
                s.SaveInfoPHP_Url = server.Url;
                s.m_UserName = "ana";
                s.m_Kills = killsBefore;
            }));
        Load("test");
        var record = W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName);

        record.SaveInfo(kills, deaths, score);
        Pump(() => Logs.Texts(LogLevel.Info).Contains("Saved Info Successfully."), seconds: 3);

        Assert.Equal((killsAfter, deathsAfter, scoreAfter), (record.m_Kills, record.m_Deaths, record.Score));
    }
}
