/*
 * Builds the pause menu's statistics box and keeps its text up to date. Build lays out the box and
 * puts the component on it; OnActivate then finds the upload again and forgets what was shown.
 * After that OnFrame compares a hash of the figures with the last one shown and calls Describe
 * when they differ. The totals come from the static PlayerTotals, the ranking figures and the
 * state from StatisticsUpload.
 */
using System.Numerics;
using Boulevard.Account;
using Boulevard.Core;
using Boulevard.Game.Account;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The pause menu's statistics: the player's totals, what they make on the ranking, and whether that has
/// reached the server. The text is made again only when a figure or the upload's state has changed.
/// </summary>
public sealed class StatisticsPanel : Component
{
    public const string PanelName = "Pause Statistics";
    public const string TextName = "Pause Statistics Text";

    public Text? Body;

    /// <summary>
    /// Hash of the figures now in the text; int.MinValue stands for nothing shown yet, so the next
    /// frame writes the text.
    /// </summary>
    private int _shownStamp = int.MinValue;
    private StatisticsUpload? _upload;

    public static StatisticsPanel Build(Transform pauseRoot)
    {
        var center = new Vector2(0.5f, 0.5f);
        var box = SceneKit.Image(PanelName, pauseRoot, center, new Vector2(390, 0), new Vector2(340, 420), new Color(0.09f, 0.1f, 0.125f, 0.97f));
        SceneKit.Image("Pause Statistics Edge", box.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(340, 4), new Color(0.96f, 0.66f, 0.13f));
        SceneKit.Label("Pause Statistics Title", box.Transform, new Vector2(0, 1), new Vector2(0, -18), new Vector2(340, 44), "STATISTICS", 28);
        var body = SceneKit.Label(TextName, box.Transform, new Vector2(0, 1), new Vector2(24, -76), new Vector2(292, 330), "", 19, TextAnchor.UpperLeft);
        return box.GameObject.AddComponent<StatisticsPanel>(p => p.Body = body);
    }

    protected override void OnActivate()
    {
        _shownStamp = int.MinValue;
        // Looked up at each activation, not once, and null when the object or its component is
        // missing.
        _upload = GameObject.Find(ua_SaveInfo.SaveInfoName)?.GetComponent<StatisticsUpload>();
    }

    protected override void OnFrame()
    {
        var upload = _upload;
        // A missing upload reads as NoAccount, so Describe leaves out the ranking line and ends
        // with the text for a player not logged in.
        var state = upload?.State ?? UploadState.NoAccount;
        // Every figure folded into one number: the text changes only when one of them does.
        var stamp = HashCode.Combine(PlayerTotals.Deliveries, PlayerTotals.SprintBests, PlayerTotals.Fines, PlayerTotals.Pickups,
            PlayerTotals.MoneyEarned, state, upload?.Target ?? default);
        // With no Body this returns before the stamp is stored, so a Body set later still gets its
        // text.
        if (stamp == _shownStamp || Body == null)
            return;
        _shownStamp = stamp;
        Body.Content = Describe(upload, state);
    }

    /// <summary>
    /// Takes the state that OnFrame already read for its stamp, so text and stamp agree on one
    /// reading.
    /// </summary>
    public static string Describe(StatisticsUpload? upload, UploadState state)
    {
        var text = "Deliveries: <color=#F5A822>" + PlayerTotals.Deliveries + "</color>\n"
            + "Sprint bests: <color=#F5A822>" + PlayerTotals.SprintBests + "</color>\n"
            + "Fines taken: <color=#F5A822>" + PlayerTotals.Fines + "</color>\n"
            + "Pickups: <color=#F5A822>" + PlayerTotals.Pickups + "</color>\n"
            + "Money earned: <color=#F5A822>" + MoneyFormat.Money(PlayerTotals.MoneyEarned) + "</color>\n\n";
        if (upload != null && state != UploadState.NoAccount)
        {
            var t = upload.Target;
            text += "Ranking: kills " + t.Kills + ", deaths " + t.Deaths + ", score " + t.Score + "\n";
        }
        // The switch binds tighter than the plus, so its result is appended to text. The last arm
        // takes NoAccount and any state not named above it.
        return text + state switch
        {
            UploadState.UpToDate => "<color=#7FD67F>Uploaded to the ranking</color>",
            UploadState.Waiting => "<color=#9EA6B0>Uploading in a moment</color>",
            UploadState.Sending => "<color=#9EA6B0>Uploading...</color>",
            UploadState.Queued => "<color=#F5A822>Queued: the server cannot be reached;\nsent at the next activity or start</color>",
            UploadState.Refused => "<color=#E05A4A>The server refused the last upload</color>",
            _ => "<color=#9EA6B0>Not logged in: counted on this\ncomputer only</color>",
        };
    }
}
