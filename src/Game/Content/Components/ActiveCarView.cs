using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Shows the interface groups of the car in use (its shop slots, its suspension sliders) and hides the
/// other cars' groups. Watched once per frame rather than on "UpdateGraphic": slot buttons that come into
/// view register for that event as they activate, so after a switch it is broadcast again for them.
/// </summary>
public sealed class ActiveCarView : Component
{
    /// <summary>For each car, by position in the garage, the objects shown while it is in use.</summary>
    public List<GameObject[]> groups = new();

    /// <summary>Written with the name of the car in use.</summary>
    public Text? caption;

    public string captionFormat = "{0}";

    /// <summary>Raised after a switch, with the position of the car now in use.</summary>
    public event Action<int>? CarChanged;

    private int shown = -1;

    public int Shown => shown;

    protected override void OnLateFrame()
    {
        if (Database_Manager.instance is not { } db || db.currenActiveCar == shown)
            return;
        shown = db.currenActiveCar;
        for (var i = 0; i < groups.Count; i++)
            foreach (var obj in groups[i])
                obj.SetActive(i == shown);
        if (caption != null && (uint)shown < (uint)db.cars.Count)
            caption.Content = string.Format(captionFormat, db.cars[shown]._name);
        Messenger.Broadcast(Data.UpdateGraphic);
        CarChanged?.Invoke(shown);
    }
}
