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
    public List<GameObject[]> Groups = new();

    /// <summary>Written with the name of the car in use.</summary>
    public Text? Caption;

    public string CaptionFormat = "{0}";

    /// <summary>Raised after a switch, with the position of the car now in use.</summary>
    public event Action<int>? CarChanged;

    private int _shown = -1;

    public int Shown => _shown;

    protected override void OnLateFrame()
    {
        if (Database_Manager.instance is not { } db || db.currenActiveCar == _shown)
            return;
        _shown = db.currenActiveCar;
        for (var i = 0; i < Groups.Count; i++)
            foreach (var obj in Groups[i])
                obj.SetActive(i == _shown);
        if (Caption != null && (uint)_shown < (uint)db.cars.Count)
            Caption.Content = string.Format(CaptionFormat, db.cars[_shown]._name);
        Messenger.Broadcast(Data.UpdateGraphic);
        CarChanged?.Invoke(_shown);
    }
}
