using System.Globalization;
using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The pause menu's money history: the last fines, rewards and purchases, newest at the top, with when,
/// what and how much went into or out of the wallet. Its rows are made once; their texts are written
/// when the panel opens and when a new line is recorded, never per frame.
/// </summary>
public sealed class HistoryPanel : Component
{
    public const string PanelName = "History Panel";
    public const string OpenButtonName = "Pause History Button";
    public const string CloseButtonName = "History Close Button";
    public const string EmptyText = "Nothing yet: fines, rewards and purchases show here.";

    private static readonly Color Gain = new(0.45f, 0.9f, 0.5f);
    private static readonly Color Spend = new(1f, 0.45f, 0.4f);

    /// <summary>The zone the times are shown in; tests set one of their own.</summary>
    public static TimeZoneInfo Zone = TimeZoneInfo.Local;

    public Text[] Lines = Array.Empty<Text>();
    public Text[] Amounts = Array.Empty<Text>();
    public Text? Empty;

    /// <summary>Put away while the history is open, as it shares the space beside the menu (the statistics).</summary>
    public GameObject? Covers;

    private int _shownVersion = -1;


    protected override void OnDeactivate()
    {
        if (Covers is { IsDestroyed: false } covers)
            covers.SetActive(true);
    }

    /// <summary>Adds the "History" button to the pause menu's box and the panel over the menu.</summary>
    public static HistoryPanel Build(Transform box, Transform menu)
    {
        var panel = SceneKit.Image(PanelName, menu, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 520), new Color(0.09f, 0.1f, 0.125f, 1f));
        var t = panel.Transform;
        var topLeft = new Vector2(0, 1);
        SceneKit.Image("History Edge", t, topLeft, Vector2.Zero, new Vector2(620, 4), new Color(0.96f, 0.66f, 0.13f));
        SceneKit.Label("History Title", t, topLeft, new Vector2(20, -12), new Vector2(400, 44), "MONEY HISTORY", 30, TextAnchor.MiddleLeft);
        var lines = new Text[History.Capacity];
        var amounts = new Text[History.Capacity];
        for (var i = 0; i < History.Capacity; i++)
        {
            var y = -62 - i * 20.5f;
            lines[i] = SceneKit.Label("History Line " + i, t, topLeft, new Vector2(20, y), new Vector2(460, 20), "", 15, TextAnchor.MiddleLeft);
            amounts[i] = SceneKit.Label("History Amount " + i, t, topLeft, new Vector2(480, y), new Vector2(120, 20), "", 15, TextAnchor.MiddleRight);
        }
        var empty = SceneKit.Label("History Empty", t, topLeft, new Vector2(20, -62), new Vector2(580, 40), EmptyText, 17, TextAnchor.MiddleLeft);
        empty.Color = new Color(0.62f, 0.66f, 0.71f);
        var history = panel.GameObject.AddComponent<HistoryPanel>(h =>
        {
            h.Lines = lines;
            h.Amounts = amounts;
            h.Empty = empty;
        });
        SceneKit.Button(CloseButtonName, t, new Vector2(1, 1), new Vector2(-16, -14), new Vector2(110, 40), "Close", new Color(0.2f, 0.22f, 0.26f), () =>
        {
            Audio_Library.instance?.ClickFX();
            panel.GameObject.SetActive(false);
        });
        panel.GameObject.SetActive(false);
        SceneKit.Button(OpenButtonName, box, new Vector2(1, 1), new Vector2(-12, -22), new Vector2(92, 36), "History", new Color(0.2f, 0.22f, 0.26f), () =>
        {
            Audio_Library.instance?.ClickFX();
            panel.GameObject.SetActive(!panel.GameObject.ActiveSelf);
        });
        return history;
    }

    /// <summary>"14:22  Fine  Speeding fine, 73 km/h": a row's text for an entry.</summary>
    public static string LineText(in HistoryEntry e, TimeZoneInfo zone)
    {
        var when = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(e.UnixSeconds), zone);
        return when.ToString("dd/MM HH:mm", CultureInfo.InvariantCulture) + "  <color=#F5A822>" + History.KindText(e.Kind) + "</color>  " + e.Text;
    }

    protected override void OnActivate()
    {
        _shownVersion = -1;
        Covers?.SetActive(false);
    }

    protected override void OnLateFrame()
    {
        if (_shownVersion == History.Version)
            return;
        var entries = History.Entries;
        _shownVersion = History.Version;
        for (var i = 0; i < Lines.Length; i++)
        {
            if (i < entries.Count)
            {
                var e = entries[i];
                Lines[i].Content = LineText(e, Zone);
                Amounts[i].Content = History.AmountText(e.Amount);
                Amounts[i].Color = e.Amount >= 0 ? Gain : Spend;
            }
            else
            {
                Lines[i].Content = "";
                Amounts[i].Content = "";
            }
        }
        Empty?.GameObject.SetActive(entries.Count == 0);
    }
}
