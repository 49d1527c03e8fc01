using System.Globalization;
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The dashboard's revs: a bar along its top edge, red past the point the automatic gearbox changes up (the
/// manual driver's cue), and the revs as a number beside the speed.
/// </summary>
public sealed class Revs : Component
{
    public const string BarName = "Revs Bar";
    public const string TextName = "Revs Text";
    public const float BarWidth = 232f;

    private static readonly Color Normal = new(0.96f, 0.66f, 0.13f);
    private static readonly Color Shift = new(1f, 0.25f, 0.2f);

    public VehicleController? Car;
    public Image? Bar;
    public Text? Text;

    private int _shownHundreds = -1;

    /// <summary>Adds the bar and the number to the town's dashboard.</summary>
    public static Revs Build(TownSession town)
    {
        var dash = town.Hud.Gear.Transform.Parent!;
        var bar = SceneKit.Image(BarName, dash, new Vector2(0, 1), new Vector2(4, -2), new Vector2(0, 5), Normal);
        bar.RaycastTarget = false;
        var text = SceneKit.Label(TextName, dash, new Vector2(0, 1), new Vector2(8, -10), new Vector2(56, 18), "0", 15, TextAnchor.MiddleLeft);
        SceneKit.Label("Revs Caption", dash, new Vector2(0, 1), new Vector2(8, -26), new Vector2(56, 16), "rpm", 13, TextAnchor.MiddleLeft).Color = new Color(0.62f, 0.66f, 0.71f);
        return dash.GameObject.AddComponent<Revs>(r =>
        {
            r.Car = town.Car.Controller;
            r.Bar = bar;
            r.Text = text;
        });
    }

    protected override void OnLateFrame()
    {
        if (Car == null || Bar == null || Text == null)
            return;
        var rpm = Car.Rpm;
        var share = Math.Clamp(rpm / MathF.Max(1, Car.MaxRpm), 0, 1);
        var rect = Bar.GameObject.RectTransform;
        rect.SizeDelta = new Vector2(BarWidth * share, rect.SizeDelta.Y);
        Bar.Color = rpm >= Car.ShiftUpRpm ? Shift : Normal;
        // Hundreds of revs, from the shared number cache: no new string per frame.
        var hundreds = (int)(rpm / 100f);
        if (hundreds == _shownHundreds)
            return;
        _shownHundreds = hundreds;
        if (NumberText.TryGetCached(hundreds * 100, "0", CultureInfo.InvariantCulture, out var cached))
            Text.Content = cached;
        else
            Text.Content = (hundreds * 100).ToString(CultureInfo.InvariantCulture);
    }
}
