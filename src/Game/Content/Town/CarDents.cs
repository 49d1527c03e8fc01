using System.Globalization;
using Boulevard.Core;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Each car's dents between visits and runs: kept in the store under "Dents" and the car's name, written when
/// the town is left or the game quits (never per frame), read back when the car is fitted in the town, and
/// priced and cleared by the garage's body shop.
/// </summary>
public static class CarDents
{
    public const string KeyPrefix = "Dents";

    /// <summary>The body shop's price of one millimetre of mean displacement, and the most a repair costs.</summary>
    public const int PricePerMillimetre = 150;
    public const int MaxPrice = 6000;

    /// <summary>The bend (mean displacement, metres) above which a car drives worse, and by how much.</summary>
    public const float BadBend = 0.015f;
    public const float BadBendLoss = 0.08f;

    public static string Key(string car) => KeyPrefix + car;

    /// <summary>
    /// The meshes of <paramref name="car"/> that dent, in the order its saved set follows: the body, then every
    /// panel under the doors' and the boot's hinges (hidden ones too), never the boot's sound system, which
    /// moves between the chassis and the lid.
    /// </summary>
    public static MeshFilter?[] Meshes(GarageCar car)
    {
        var parts = car.Parts;
        var skip = car.Gadgets?.SoundSystem?.Transform;
        var list = new List<MeshFilter?> { parts.Body.GetComponent<MeshFilter>() };
        void Under(GameObject pivot)
        {
            foreach (var f in pivot.GetComponentsInChildren<MeshFilter>(includeInactive: true))
                if (skip == null || !(f.Transform == skip || f.Transform.IsChildOf(skip)))
                    list.Add(f);
        }
        foreach (var door in parts.Doors)
            Under(door.Pivot);
        if (parts.Boot != null)
            Under(parts.Boot.Pivot);
        return list.ToArray();
    }

    /// <summary>The saved dents of <paramref name="car"/>; null when it has none, or (with one warning line) when they are damaged.</summary>
    public static DentSet? Load(string car)
    {
        var text = Memory.LoadString(Key(car));
        if (text.Length == 0)
            return null;
        var set = DentSet.Decode(text, out var problem);
        if (set == null)
            Log.Warning($"the saved dents of the {car} are damaged ({problem}); the car loads undented");
        return set;
    }

    /// <summary>Keeps <paramref name="set"/> as <paramref name="car"/>'s dents; a straight body keeps no key at all.</summary>
    public static void Save(string car, DentSet set)
    {
        if (set.IsEmpty)
            Memory.GlobalDeletekey(Key(car));
        else
            Memory.SaveString(Key(car), set.Encode());
    }

    /// <summary>Puts <paramref name="car"/>'s saved dents on its body; a set that does not fit that body is refused with one warning line.</summary>
    public static bool Apply(string car, Deformar body)
    {
        if (Load(car) is not { } set)
            return false;
        if (set.MisfitFor(body) is { } misfit)
        {
            Log.Warning($"the saved dents of the {car} do not fit its body ({misfit}); the car loads undented");
            return false;
        }
        set.ApplyTo(body);
        return !set.IsEmpty;
    }

    /// <summary>
    /// What the body shop asks for straightening a body bent by <paramref name="meanDisplacement"/> metres on average:
    /// $ 150 a millimetre, rounded up to whole dollars, at most $ 6.000 (40 mm); nothing for a straight body.
    /// </summary>
    public static int RepairPrice(float meanDisplacement)
    {
        if (!(meanDisplacement > 0))
            return 0;
        var price = Math.Ceiling(meanDisplacement * 1000 * PricePerMillimetre);
        return (int)Math.Min(price, MaxPrice);
    }

    /// <summary>A bend in millimetres as the body shop shows it ("2.4 mm").</summary>
    public static string BendText(float meanDisplacement) =>
        (meanDisplacement * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " mm";
}

/// <summary>
/// The town's side of the dents: puts the car's saved dents back once it is fitted, keeps the bent-body
/// penalty on it, and writes the dents on "S", which the town broadcasts whenever it is left and at quit.
/// </summary>
public sealed class DentKeeper : Component
{
    public PlayerCarFit? Fit;

    public CarLights? Lights;

    public BentBody? Bend;

    private Action? _save;

    protected override void OnActivate()
    {
        _save ??= Save;
        Messenger.AddListener(Data.Save, _save);
    }

    protected override void OnDeactivate()
    {
        if (_save != null)
            Messenger.RemoveListener(Data.Save, _save);
    }

    /// <summary>Once the car is fitted (its dents' capture taken): its saved dents, then the bend's effect.</summary>
    public void Fitted(GarageCar car)
    {
        if (Lights?.Dents is not { } dents)
            return;
        CarDents.Apply(car.Name, dents);
        if (Bend != null)
        {
            Bend.Dents = dents;
            Bend.Fit();
        }
    }

    public void Save()
    {
        if (Fit?.Fitted is { } car && Lights?.Dents is { } dents && !dents.IsDestroyed)
            CarDents.Save(car.Name, DentSet.Capture(dents));
    }
}
