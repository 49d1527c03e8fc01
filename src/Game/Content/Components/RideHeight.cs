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
    public Transform? chassis;

    public Slider? front;

    public Slider? rear;

    public Text? frontLabel;

    public Text? rearLabel;

    /// <summary>Shown instead of the values while the sliders are locked.</summary>
    public GameObject? lockedHint;

    /// <summary>The suspension item whose sliders these are.</summary>
    public Item_Class? item;

    /// <summary>Distance between the axles, metres.</summary>
    public float wheelbase = 2.8f;

    // The inventory keeps the sliders only when it saves, and every shop choice after a purchase reloads
    // it from the store: so a move is saved at once (once a frame at most), or the next choice undoes it.
    private bool moved;

    protected override void OnAwake()
    {
        front?.OnValueChanged.AddListener(_ => moved = true);
        rear?.OnValueChanged.AddListener(_ => moved = true);
    }

    protected override void OnLateFrame()
    {
        if (moved)
        {
            moved = false;
            Database_Manager.Save();
        }
        var fitted = item is { Owned: true, Equipped: true };
        var f = fitted && front != null ? front.Value / 100f : 0f;
        var r = fitted && rear != null ? rear.Value / 100f : 0f;
        if (chassis != null)
        {
            chassis.LocalPosition = new Vector3(0, (f + r) / 2, 0);
            // A rear higher than the front tips the nose down: positive pitch.
            var pitch = MathF.Atan2(r - f, wheelbase) * 180f / MathF.PI;
            chassis.LocalEulerAngles = new Vector3(pitch, 0, 0);
        }
        if (front != null)
            front.Interactable = fitted;
        if (rear != null)
            rear.Interactable = fitted;
        lockedHint?.SetActive(!fitted);
        if (frontLabel != null)
            frontLabel.Content = Caption("Front", front, fitted);
        if (rearLabel != null)
            rearLabel.Content = Caption("Rear", rear, fitted);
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
