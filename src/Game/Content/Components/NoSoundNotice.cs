using System.Numerics;
using Boulevard.Game.Content.Hud;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Tells the player, once a run, that the game found no sound device and plays silent: a line at the top of
/// the first scene for a few seconds, on a canvas of its own above the scene's.
/// </summary>
public sealed class NoSoundNotice : Component
{
    public const string ObjectName = "No Sound Notice";
    public const string Message = "No sound device found: the game plays without sound";
    public const float ShownSeconds = 6;

    private float _shownAt;

    /// <summary>Puts the notice in the scene now when the host found no sound device and the run has not shown it yet.</summary>
    public static NoSoundNotice? ShowIfSilent(GameSession game)
    {
        if (!AudioMixer.DeviceMissing || game.NoSoundNoticeShown)
            return null;
        game.NoSoundNoticeShown = true;
        var canvas = SceneKit.Canvas(ObjectName + " Canvas", sortOrder: 20);
        var panel = SceneKit.Image(ObjectName, canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 34),
            new Color(0.1f, 0.11f, 0.14f, 0.92f));
        panel.RaycastTarget = false;
        SceneKit.Label(ObjectName + " Text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 32), Message, 18);
        PlaceInMessageBand(canvas, panel.GameObject);
        return canvas.GameObject.AddComponent<NoSoundNotice>();
    }

    /// <summary>
    /// The notice goes in the message band: the HUD's, in a scene that has a HUD layout; elsewhere the first free
    /// band from the top that no widget of the scene covers, worked out again when the window or a widget changes.
    /// </summary>
    private static void PlaceInMessageBand(Canvas canvas, GameObject panel)
    {
        var layout = HudLayout.Find();
        if (layout == null)
        {
            layout = canvas.GameObject.AddComponent<HudLayout>();
            var screen = (float)Screen.Width * Screen.Height;
            foreach (var widget in UiSystem.Widgets)
            {
                if (widget.Rect.Canvas == canvas || !widget.GameObject.ActiveInHierarchy)
                    continue;
                var r = widget.ScreenRect;
                // Backgrounds and stretched containers hold the scene's widgets; they are not in the way themselves.
                if (r.Width * r.Height >= 0.4f * screen || r.Width <= 0 || r.Height <= 0)
                    continue;
                var w = widget;
                layout.AddObstacle(widget.Name, () => w.ScreenRect, w.Rect);
            }
        }
        layout.Add(HudRegion.Messages, ObjectName, panel);
        layout.Refresh();
    }

    protected override void OnActivate() => _shownAt = Time.UnscaledTime;

    protected override void OnFrame()
    {
        // Real time, so a paused game does not keep it up.
        if (Time.UnscaledTime - _shownAt >= ShownSeconds)
            GameObject.SetActive(false);
    }
}
