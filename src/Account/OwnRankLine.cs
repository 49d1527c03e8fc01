using System.Collections;
using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>
/// The logged-in player's own line under the ranking table when the table does not hold it: after every
/// download of the table, the server is asked for the session's rank, and a rank beyond the rows shown
/// takes a row of its own below them (the table gives up its last row's height for it).
/// </summary>
public sealed class OwnRankLine : Component
{
    /// <summary>Where the rank is posted; the session token proves whose it is.</summary>
    public string OwnRankURL = "";
    public ua_Ranking? Ranking;
    /// <summary>The line's row: its record and five texts, styled like a table row.</summary>
    public ua_TopUserInfo? Row;
    /// <summary>The table, shortened by <see cref="LineHeight"/> while the line shows.</summary>
    public RectTransform? Table;
    public float LineHeight = DefaultLineHeight;

    /// <summary>A table row and the gap above it.</summary>
    public const float DefaultLineHeight = 38;

    private bool _wasDownloading;
    private bool _asking;
    private float _fullHeight = -1;
    private Color? _textColor;

    /// <summary>The line shows the player's rank from the last download.</summary>
    public bool IsShown { get; private set; }

    protected override void OnStart()
    {
        if (Table != null)
            _fullHeight = Table.SizeDelta.Y;
        _textColor = Row?.m_name?.Color;
        Hide();
    }

    protected override void OnFrame()
    {
        if (Ranking == null)
            return;
        // Each finished download (the table's own start, Refresh, a failed search) brings the line up to date.
        var downloading = Ranking.isget;
        if (_wasDownloading && !downloading && !_asking)
            StartTask(AskRank());
        _wasDownloading = downloading;
    }

    public IEnumerator AskRank()
    {
        var token = ua_SaveInfo.SessionToken;
        if (token.Length == 0 || OwnRankURL.Length == 0)
        {
            Hide();
            yield break;
        }
        _asking = true;
        var request = WebRequest.Post(OwnRankURL, new WebForm().AddField("token", token));
        yield return request;
        _asking = false;
        var parts = request.Text.Split('|');
        if (request.Error != null || parts.Length < 6 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var rank)
            || !Replies.TryInt(parts[2], out var kills) || !Replies.TryInt(parts[3], out var deaths)
            || !Replies.TryInt(parts[4], out var score) || !Replies.TryInt(parts[5], out var status))
        {
            Log.Warning("Own rank not available: " + Replies.Shown(request));
            Hide();
            yield break;
        }
        if (Ranking == null || rank <= Ranking.Top.Count || Row == null)
        {
            Hide();
            yield break;
        }
        Row.rank = rank.ToString(CultureInfo.InvariantCulture);
        Row.mname = parts[1];
        Row.kills = kills;
        Row.deaths = deaths;
        Row.score = score;
        Row.status = status;
        if (_textColor is { } plain)
            foreach (var text in new[] { Row.m_number, Row.m_name, Row.m_kills, Row.m_deaths, Row.m_score })
                if (text != null)
                    text.Color = plain;
        // The table's own tags, so the line reads as its row would.
        if (status == 2 || parts[1] == Ranking.Admin)
            Row.isAdmin();
        if (status == 3)
            Row.isModerator();
        else if (status == 1)
            Row.isBanned();
        Row.CreateUser();
        if (Table != null && _fullHeight > LineHeight)
            Table.SizeDelta = Table.SizeDelta with { Y = _fullHeight - LineHeight };
        Row.GameObject.SetActive(true);
        IsShown = true;
    }

    private void Hide()
    {
        IsShown = false;
        Row?.GameObject.SetActive(false);
        if (Table != null && _fullHeight >= 0)
            Table.SizeDelta = Table.SizeDelta with { Y = _fullHeight };
    }
}
