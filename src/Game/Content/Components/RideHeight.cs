using System.Globalization;
using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Coilovers: while the car's suspension item is owned and fitted, the front and rear sliders (in
/// centimetres) lift or drop each axle, which raises and tilts the chassis over wheels that stay on the
/// floor. Without it the car sits at its factory height and the sliders are locked.
/// </summary>
public sealed class RideHeight : Component
{
    public Transform? Chassis;

    public Slider? Front;

    public Slider? Rear;

    public Text? FrontLabel;

    public Text? RearLabel;

    /// <summary>Shown instead of the values while the sliders are locked.</summary>
    public GameObject? LockedHint;

    /// <summary>The suspension item whose sliders these are.</summary>
    public Item_Class? Item;

    /// <summary>Distance between the axles, metres.</summary>
    public float Wheelbase = 2.8f;

    // The inventory keeps the sliders only when it saves, and every shop choice after a purchase reloads
    // it from the store: so a move is saved at once (once a frame at most), or the next choice undoes it.
    private bool _moved;

    protected override void OnAwake()
    {
        Front?.OnValueChanged.AddListener(_ => _moved = true);
        Rear?.OnValueChanged.AddListener(_ => _moved = true);
    }

    protected override void OnLateFrame()
    {
        if (_moved)
        {
            _moved = false;
            Database_Manager.Save();
        }
        var fitted = Item is { Owned: true, Equipped: true };
        var f = fitted && Front != null ? Front.Value / 100f : 0f;
        var r = fitted && Rear != null ? Rear.Value / 100f : 0f;
        if (Chassis != null)
        {
            Chassis.LocalPosition = new Vector3(0, (f + r) / 2, 0);
            // A rear higher than the front tips the nose down: positive pitch.
            var pitch = MathF.Atan2(r - f, Wheelbase) * 180f / MathF.PI;
            Chassis.LocalEulerAngles = new Vector3(pitch, 0, 0);
        }
        if (Front != null)
            Front.Interactable = fitted;
        if (Rear != null)
            Rear.Interactable = fitted;
        LockedHint?.SetActive(!fitted);
        if (FrontLabel != null)
            FrontLabel.Content = Caption("Front", Front, fitted);
        if (RearLabel != null)
            RearLabel.Content = Caption("Rear", Rear, fitted);
    }

    private static string Caption(string axle, Slider? s, bool fitted)
    {
        if (s == null || !fitted)
            return axle;
        var cm = MathF.Round(s.Value);
        if (cm == 0)
            cm = 0; // no "-0"
        var sign = cm > 0 ? "+" : "";
        return $"{axle}  <color=#F5A822>{sign}{cm.ToString("F0", CultureInfo.InvariantCulture)} cm</color>";
    }
}
