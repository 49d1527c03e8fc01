/*
 * Downloads the ranking as text and turns it into table rows, each with a ua_TopUserInfo kept in
 * Top. GetTop does the download and rebuild, with isget set while it runs so that Refresh does not
 * start a second one. Search works on the rows already loaded: it destroys those that do not match
 * and, when nothing matches, calls Refresh to load the list again. Both report through InfoText,
 * and _clean holds the task that blanks the message after CleanDelay.
 */
using System.Collections;
using System.Globalization;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>
/// The ranking table: downloads the list, builds one row per player with administrator, moderator and
/// banned tags, and searches the table by name.
/// </summary>
public sealed class ua_Ranking : Component
{
    public const float CleanDelay = 7;

    public string GetTopPHP_Url = "";
    public string Admin = "";
    public Template? UserTopPrefab;
    public Transform? TableRanking;
    public List<ua_TopUserInfo> Top = new();
    public InputField? SearchField;
    public Text? InfoText;
    public Color colorA = new(0.16f, 0.17f, 0.2f, 0.95f);
    public Color colorD = new(0.12f, 0.13f, 0.15f, 0.95f);
    public bool isget;
    /// <summary>
    /// Index into Top of the last match; Search reads it only after a match in the same call.
    /// </summary>
    public int LastFount;

    private TaskHandle? _clean;

    protected override void OnStart() => StartTask(GetTop());

    public void Refresh()
    {
        if (!isget)
            StartTask(GetTop());
    }

    public IEnumerator GetTop()
    {
        isget = true;
        // A clean-up left from an earlier message would otherwise blank the text of this download.
        CancelClean();
        // Only an empty line is filled, so the "does not exist" message of Search stays readable
        // while the list reloads.
        if (InfoText != null && InfoText.Content.Length == 0)
            InfoText.Content = "Get List From Data Base...";
        ua_LoadingEffect.Loading = true;

        var request = WebRequest.Get(GetTopPHP_Url);
        yield return request;
        ua_LoadingEffect.Loading = false;

        if (request.Error != null)
        {
            Log.Warning("There was an error getting the high score: " + request.Error);
            Show(request.Error);
            isget = false;
            yield break;
        }

        // Old rows go only after a reply without error, so a failed refresh leaves the table as it
        // was. ToArray copies the child list, which keeps the loop independent of changes to it.
        Top.Clear();
        if (TableRanking != null)
            foreach (var child in TableRanking.Children.ToArray())
                GameObject.Destroy(child.GameObject);

        var lines = request.Text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0)
                continue;
            var parts = line.Split('|');
            // For example, "Ann|10|4|250|2" on the first line gives rank 1, 10 kills, 4 deaths,
            // score 250 and the administrator tag. Fields beyond the fifth are ignored.
            if (parts.Length < 5
                || !Replies.TryInt(parts[1], out var kills) || !Replies.TryInt(parts[2], out var deaths)
                || !Replies.TryInt(parts[3], out var score) || !Replies.TryInt(parts[4], out var status))
            {
                Log.Warning("Ranking line not understood: " + line);
                continue;
            }
            if (UserTopPrefab == null)
                continue;
            var row = UserTopPrefab.Instantiate();
            if (row.GetComponent<Image>() is { } background)
                background.Color = i % 2 == 0 ? colorA : colorD;
            row.Name = parts[0];
            var info = row.GetComponent<ua_TopUserInfo>();
            if (info == null)
            {
                GameObject.Destroy(row);
                continue;
            }
            // The rank comes from the line's position, not from the number of rows built: if the
            // second of three lines is rejected, the rows read 1 and 3.
            info.rank = (i + 1).ToString(CultureInfo.InvariantCulture);
            info.mname = parts[0];
            info.kills = kills;
            info.deaths = deaths;
            info.score = score;
            info.status = status;
            // Tags go in before CreateUser, which copies mname into the row's text.
            if (status == 2 || parts[0] == Admin)
                info.isAdmin();
            if (status == 3)
                info.isModerator();
            else if (status == 1)
                info.isBanned();
            info.CreateUser();
            if (TableRanking != null)
                row.Transform.SetParent(TableRanking, keepWorldPlacement: false);
            Top.Add(info);
        }
        Show("Loaded Successfully");
        _clean = StartTask(CleanText());
        isget = false;
    }

    public void Search()
    {
        var query = SearchField?.Text ?? "";
        var found = false;
        for (var i = 0; i < Top.Count; i++)
        {
            var record = Top[i];
            // Top keeps the records of rows destroyed by earlier searches until the next
            // successful download, so a row may already be gone here.
            var rowAlive = !record.IsDestroyed && !record.GameObject.IsDestroyed;
            if (record.mname != query && rowAlive)
                GameObject.Destroy(record.GameObject);
            else if (record.mname == query)
            {
                LastFount = i;
                found = true;
            }
        }
        CancelClean();
        if (found)
        {
            Show("User <color=orange>" + query + "</color> is <color=green>" + Top[LastFount].rank + "</color> in Ranking");
            _clean = StartTask(CleanText());
        }
        else
        {
            Show("User <color=orange>" + query + "</color>does not exist in the ranking list");
            // Started before Refresh, so that GetTop can cancel it and the message is not blanked
            // in mid-download.
            _clean = StartTask(CleanText());
            Refresh();
        }
        if (SearchField != null)
            SearchField.Text = "";
    }

    public IEnumerator CleanText()
    {
        yield return new WaitForSeconds(CleanDelay);
        Show("");
    }

    private void CancelClean()
    {
        _clean?.Stop();
        _clean = null;
    }

    private void Show(string text)
    {
        if (InfoText != null)
            InfoText.Content = text;
    }
}
