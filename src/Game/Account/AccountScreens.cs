/*
 * Builds the ranking, statistics, ban tool and device screens in code. Each static class has a
 * Name to load the scene by and a Build that starts with the shared Screen helper, lays out
 * widgets on its canvas, creates the component that does the work with those widgets, and wires
 * buttons to it. The builders keep no state of their own. They read AccountAddresses.Current and
 * the session state of ua_SaveInfo while building, so a later change shows only when the scene is
 * built again.
 */
using System.Numerics;
using Boulevard.Account;
using Boulevard.Game.Content;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Services;
using Boulevard.Platform.UI;
using static Boulevard.Game.Account.AccountKit;

namespace Boulevard.Game.Account;

/// <summary>The ranking table with its search box.</summary>
public static class RankingScene
{
    public const string Name = "Ranking";
    public const string TableName = "Table";
    public const string OwnLineName = "Own Rank";

    /// <summary>
    /// Left edge of each column as a fraction of the row's width. Cell and the header loop both
    /// index it, so a number changed here moves the caption and the cells together.
    /// </summary>
    private static readonly float[] Columns = { 0.02f, 0.1f, 0.62f, 0.74f, 0.86f };

    /// <summary>
    /// The table's rows and the player's own line both come from this template. It sets no size:
    /// VerticalStack sizes the rows in the table, and Build places the own line by hand. The widths
    /// passed here are repeated in Build's header, so change both together.
    /// </summary>
    public static Template RowTemplate() => new("UserTop", root =>
    {
        root.AddComponent<Image>(i => i.RaycastTarget = false);
        var info = root.AddComponent<ua_TopUserInfo>();
        info.m_number = Cell(root, "Rank", 0, 0.1f, TextAnchor.MiddleCenter);
        info.m_name = Cell(root, "Name", 1, 0.52f, TextAnchor.MiddleLeft);
        info.m_kills = Cell(root, "Kills", 2, 0.12f, TextAnchor.MiddleCenter);
        info.m_deaths = Cell(root, "Deaths", 3, 0.12f, TextAnchor.MiddleCenter);
        info.m_score = Cell(root, "Score", 4, 0.12f, TextAnchor.MiddleCenter);
    });

    /// <summary>
    /// Anchors are fractions of the row and SizeDelta is zero, so the cell takes its whole size
    /// from the row. Column 2 with width 0.12 spans 0.62 to 0.74, which is 103.2 units on an
    /// 860-wide row.
    /// </summary>
    private static Text Cell(GameObject row, string name, int column, float width, TextAnchor alignment)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(row.Transform, keepWorldPlacement: false);
        var r = obj.RectTransform;
        r.AnchorMin = new Vector2(Columns[column], 0);
        r.AnchorMax = new Vector2(Columns[column] + width, 1);
        r.SizeDelta = Vector2.Zero;
        return obj.AddComponent<Text>(t =>
        {
            t.FontSize = 20;
            t.Alignment = alignment;
        });
    }

    public static void Build(SceneContext ctx)
    {
        // May be null; each address below then becomes an empty string and the screen is still
        // built.
        var addresses = AccountAddresses.Current;
        var canvas = Screen("ranking");
        var ui = canvas.Transform;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();

        var panel = PanelBox("Ranking Panel", ui, Center, new Vector2(0, -10), new Vector2(900, 520));
        var header = SceneKit.Panel("Header", panel.Transform, Top, new Vector2(0, -12), new Vector2(860, 30));
        string[] titles = { "#", "Player", "Kills", "Deaths", "Score" };
        float[] widths = { 0.1f, 0.52f, 0.12f, 0.12f, 0.12f };
        for (var c = 0; c < titles.Length; c++)
        {
            var cell = SceneKit.Label("Header " + titles[c], header.Transform, Center, Vector2.Zero, Vector2.Zero, titles[c], 20,
                c == 1 ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
            // Same anchor arithmetic as Cell, replacing the centre anchor the label was made with.
            // The header is 860 wide like the table, so equal fractions land at equal places.
            cell.Rect.AnchorMin = new Vector2(Columns[c], 0);
            cell.Rect.AnchorMax = new Vector2(Columns[c] + widths[c], 1);
            cell.Rect.SizeDelta = Vector2.Zero;
            cell.Color = Accent;
        }
        var table = SceneKit.Panel(TableName, panel.Transform, Top, new Vector2(0, -50), new Vector2(860, 450));
        // Only whole rows are shown: with the stack's default height of 34 and spacing of 4, (450
        // + 4) / 38 = 11.9 gives 11 rows. The rest are reached by scrolling, hence Scrollable.
        table.AddComponent<VerticalStack>(v => v.Scrollable = true);

        var search = Field("Search Field", ui, BottomLeft, new Vector2(24, 24), new Vector2(300, 48), "Player name");
        var info = SceneKit.Label("Info Text", ui, Bottom, new Vector2(0, 84), new Vector2(900, 36), "", 22);
        Spinner(ui, TopRight, new Vector2(-240, -50));

        var ranking = new GameObject("Ranking").AddComponent<ua_Ranking>(r =>
        {
            r.GetTopPHP_Url = addresses?.Ranking ?? "";
            r.Admin = addresses?.RankingAdmin ?? "";
            r.UserTopPrefab = RowTemplate();
            r.TableRanking = table.Transform;
            r.SearchField = search;
            r.InfoText = info;
        });
        // The player's own line, below the rows when the table does not hold it.
        var own = RowTemplate().Instantiate();
        own.Name = OwnLineName;
        own.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
        // The table ends at -50 - 450 = -500 and the line is placed relative to that edge. Both
        // numbers repeat the table's position and height and must change with them; 34 repeats the
        // stack's default row height.
        own.RectTransform.Place(Top, new Vector2(0, -50 - 450 + OwnRankLine.DefaultLineHeight - 4), new Vector2(860, 34));
        // The null check is waived because RowTemplate puts an Image on the root; it has to stay
        // there.
        own.GetComponent<Image>()!.Color = Accent with { A = 0.28f };
        own.SetActive(false);
        ranking.GameObject.AddComponent<OwnRankLine>(l =>
        {
            l.OwnRankURL = addresses?.OwnRank ?? "";
            l.Ranking = ranking;
            l.Row = own.GetComponent<ua_TopUserInfo>();
            l.Table = table.RectTransform;
        });
        // Each x is the previous one plus its width and a gap of 12: 24 + 300 + 12 = 336, then 336
        // + 140 + 12 = 488. A wider search field means moving both buttons.
        Button("Search Button", ui, BottomLeft, new Vector2(336, 24), new Vector2(140, 48), "Search", ranking.Search, accent: true);
        Button("Refresh Button", ui, BottomLeft, new Vector2(488, 24), new Vector2(140, 48), "Refresh", ranking.Refresh);
        // The typed-in upload is a staff tool; players do not see the way to it.
        SceneButton(ui, loader, StatisticsScene.Name, "Statistics", BottomRight, new Vector2(-396, 24)).GameObject.SetActive(StatisticsScene.IsStaff);
        SceneButton(ui, loader, BanToolScene.Name, "Ban tool", BottomRight, new Vector2(-210, 24));
        SceneButton(ui, loader, LoginScene.Name, "Back", BottomRight, new Vector2(-24, 24));
    }
}

/// <summary>The statistics test panel: the record, and an upload of typed-in values.</summary>
public static class StatisticsScene
{
    public const string Name = "Statistics";
    public const string StaffOnly = "Staff only: typed-in statistics are for\nadministrators and moderators";

    /// <summary>A staff log-in (status 2 or 3) this session; the server checks the account's status again.</summary>
    public static bool IsStaff => ua_SaveInfo.isAdmin || ua_SaveInfo.isModerator;

    /// <summary>
    /// Three cases lead to two screens: a logged-in player outside the staff gets only a message,
    /// while staff, and a session with nobody logged in, get the form.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var canvas = Screen("statistics");
        var ui = canvas.Transform;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();
        var panel = PanelBox("Statistics Panel", ui, Center, Vector2.Zero, new Vector2(560, 440));
        var p = panel.Transform;
        // False when the object is missing, has no ua_SaveInfo, or holds a null or empty name,
        // since the pattern fails on null at each step.
        var loggedIn = GameObject.Find(ua_SaveInfo.SaveInfoName)?.GetComponent<ua_SaveInfo>() is { m_UserName.Length: > 0 };
        if (loggedIn && !IsStaff)
        {
            // A player reaching the scene by name gets no way to post: what he plays is uploaded on its own.
            SceneKit.Label("Player Info", p, Center, Vector2.Zero, new Vector2(500, 130), StaffOnly, 24);
            // The early return skips the Back button at the end of the method, so this branch
            // needs its own.
            SceneButton(ui, loader, RankingScene.Name, "Back", BottomRight, new Vector2(-24, 24));
            return;
        }
        var record = SceneKit.Label("Player Info", p, Top, new Vector2(0, -24), new Vector2(500, 130), "", 24);
        var kills = Field("Kills Field", p, Top, new Vector2(0, -176), new Vector2(400, 46), "Kills to add", InputContentType.IntegerNumber);
        var deaths = Field("Deaths Field", p, Top, new Vector2(0, -232), new Vector2(400, 46), "Deaths to add", InputContentType.IntegerNumber);
        var score = Field("Score Field", p, Top, new Vector2(0, -288), new Vector2(400, 46), "Score to add", InputContentType.IntegerNumber);
        // Created before the Upload button, which binds directly to this component's PostInfo.
        var post = new GameObject("Post Info").AddComponent<ua_PostInfoExample>(x =>
        {
            x.PlayerInfo = record;
            x.KillsInput = kills;
            x.DeathsInput = deaths;
            x.ScoreInput = score;
        });
        Button("Post Button", p, Top, new Vector2(0, -356), new Vector2(400, 52), "Upload", post.PostInfo, accent: true);
        SceneButton(ui, loader, RankingScene.Name, "Back", BottomRight, new Vector2(-24, 24));
    }
}

/// <summary>The moderator's ban tool.</summary>
public static class BanToolScene
{
    public const string Name = "BanTool";

    public static void Build(SceneContext ctx)
    {
        var addresses = AccountAddresses.Current;
        var canvas = Screen("ban tool");
        var ui = canvas.Transform;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();
        var panel = PanelBox("Ban Panel", ui, Center, Vector2.Zero, new Vector2(760, 500));
        var p = panel.Transform;
        var name = Field("Name Field", p, TopLeft, new Vector2(24, -24), new Vector2(360, 48), "Player name");
        var info = SceneKit.Label("User Info", p, Top, new Vector2(0, -100), new Vector2(700, 200), "", 22, TextAnchor.UpperLeft);
        var reason = Field("Reason Field", p, BottomLeft, new Vector2(24, 24), new Vector2(520, 48), "Reason for the ban");
        // Created with an empty action because button and tool need each other: the tool takes the
        // button's object, and the button's action calls the tool. The real action is added once
        // both exist.
        var banButton = Button("Ban Button", p, BottomRight, new Vector2(-24, 24), new Vector2(160, 48), "Ban", () => { }, accent: true);
        var tool = new GameObject("Ban Manager").AddComponent<ua_BanManager>(b =>
        {
            b.BanURL = addresses?.Ban ?? "";
            b.RequestURL = addresses?.Lookup ?? "";
            b.SecretKey = addresses?.SecretKey ?? "";
            b.UserInfoText = info;
            b.BanButton = banButton.GameObject;
        });
        // Passes the field, not its text, so what counts is what it holds after the click rather
        // than while the scene was built. The same goes for the name field below.
        banButton.OnClick.AddListener(() => tool.BanPlayer(reason));
        Button("Ban Record Button", p, TopRight, new Vector2(-196, -24), new Vector2(160, 48), "Ban record", () => tool.RequestUser(name));
        Button("Account Button", p, TopRight, new Vector2(-24, -24), new Vector2(160, 48), "Account", () => tool.SearchUser(name));
        SceneButton(ui, loader, RankingScene.Name, "Back", BottomRight, new Vector2(-24, 24));
    }
}

/// <summary>The device panel: hardware and system facts, and a test toast.</summary>
public static class DeviceScene
{
    public const string Name = "DeviceInfo";

    public static void Build(SceneContext ctx)
    {
        var canvas = Screen("device");
        var ui = canvas.Transform;
        var loader = canvas.GameObject.AddComponent<LevelLoader>();
        var panel = PanelBox("Device Panel", ui, Center, new Vector2(0, 10), new Vector2(1100, 560));
        var log = SceneKit.Label("Device Log", panel.Transform, Center, Vector2.Zero, new Vector2(1060, 530), "", 15, TextAnchor.UpperLeft);
        var shadows = SceneKit.Label("Shadows", ui, BottomLeft, new Vector2(24, 24), new Vector2(300, 40), "Shadows: ", 20, TextAnchor.MiddleLeft);
        // The size goes into the text while the screen is built and no reference to the label is
        // kept, so resizing the window later leaves the old figures standing.
        SceneKit.Label("Screen Size", ui, BottomLeft, new Vector2(330, 24), new Vector2(300, 40),
            $"Screen: {SystemInfo.ScreenWidth} x {SystemInfo.ScreenHeight}", 20, TextAnchor.MiddleLeft);
        new GameObject("Device Info").AddComponent<DeviceInfo1>(d =>
        {
            d.txtlog = log;
            d.Sombra = shadows;
        });
        Button("Toast Button", ui, BottomRight, new Vector2(-210, 24), new Vector2(170, 48), "Toast",
            () => SimpleToast.MakeToast("Hello from the device panel", ToastLength.LENGTH_SHORT));
        SceneButton(ui, loader, LoginScene.Name, "Back", BottomRight, new Vector2(-24, 24));
    }
}
