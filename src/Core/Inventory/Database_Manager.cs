using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// The garage: every car and its items, whether each is owned and fitted, shown on the scene by showing
/// and hiding their objects, and kept in the preference store. Items are addressed by their
/// (category, ID) pair, and every item operation applies the pair to every car's list.
/// </summary>
public sealed partial class Database_Manager : Component
{
    /// <summary>The garage, in order; each car's ID is its position.</summary>
    public List<Car_Class> cars = new();

    /// <summary>ID of the car in use; set by the shop, saved under "CCar".</summary>
    public int currenActiveCar;

    /// <summary>The inventory that last became active; the class-level Save and Load act on it.</summary>
    public static Database_Manager? instance;

    static Database_Manager() => StaticState.Register(() => instance = null);

    /// <summary>The car in use as stored (0 when never saved).</summary>
    public int _currenActiveCar => Memory.LoadInt(Data.CurrentCar);

    protected override void OnActivate()
    {
        instance = this;
        SaveCycle.Join(Load, Save);
    }

    protected override void OnDeactivate()
    {
        SaveCycle.Leave(Load, Save);
    }

    /// <summary>Writes every car's and item's keys, then "CCar".</summary>
    public static void Save()
    {
        if (Active(nameof(Save)) is not { } db)
            return;
        db.SaveCar();
        db.SaveItens();
        Memory.SaveInt(Data.CurrentCar, db.currenActiveCar);
    }

    /// <summary>Restores every car and item from the store, then the car in use; this also undoes any preview.</summary>
    public static void Load()
    {
        if (Active(nameof(Load)) is not { } db)
            return;
        db.LoadCar();
        db.LoadItens();
        db.currenActiveCar = db._currenActiveCar;
    }

    public void SaveCar()
    {
        foreach (var car in cars)
        {
            Memory.SaveInt(car._name + "E", car.Equipped ? 1 : 0);
            Memory.SaveInt(car._name + "O", car.Owned ? 1 : 0);
        }
    }

    public void LoadCar()
    {
        foreach (var car in cars)
        {
            var fitted = Memory.LoadInt(car._name + "E") == 1;
            Log.Info((fitted ? "Ativando " : "Desativando ") + car._name + "E");
            car.Equipped = fitted;
            ToogleCar(fitted, car.ID);
            car.Owned = Memory.LoadInt(car._name + "O") == 1;
        }
    }

    public void SaveItens()
    {
        foreach (var car in cars)
        {
            foreach (var item in car.itens)
            {
                var prefix = car._name + item._name;
                if (item.category == ItemCategory.Suspension)
                {
                    SaveSlider(prefix, "1", item.Slider1);
                    SaveSlider(prefix, "2", item.Slider2);
                }
                Memory.SaveInt(prefix + "E", item.Equipped ? 1 : 0);
                Memory.SaveInt(prefix + "O", item.Owned ? 1 : 0);
            }
        }
    }

    public void LoadItens()
    {
        foreach (var car in cars)
        {
            foreach (var item in car.itens)
            {
                var prefix = car._name + item._name;
                if (item.category == ItemCategory.Suspension)
                {
                    LoadSlider(prefix, "1", item.Slider1);
                    LoadSlider(prefix, "2", item.Slider2);
                }
                if (Memory.LoadInt(prefix + "E") == 1)
                    EquipItem(item.category, item.ID);
                else
                    UnequipItem(item.category, item.ID);
                item.Owned = Memory.LoadInt(prefix + "O") == 1;
            }
        }
    }

    // A suspension item without one of its sliders simply keeps nothing for it.
    private static void SaveSlider(string prefix, string number, Slider? slider)
    {
        if (slider == null)
            return;
        Memory.SaveFloat(prefix + "SuspensionMax" + number, slider.MaxValue);
        Memory.SaveFloat(prefix + "SuspensionMin" + number, slider.MinValue);
        Memory.SaveFloat(prefix + "SuspensionValue" + number, slider.Value);
    }

    private static void LoadSlider(string prefix, string number, Slider? slider)
    {
        if (slider == null)
            return;
        // Range first, so the value is clamped to the restored range, not the designer one.
        slider.MaxValue = Memory.LoadFloat(prefix + "SuspensionMax" + number);
        slider.MinValue = Memory.LoadFloat(prefix + "SuspensionMin" + number);
        slider.Value = Memory.LoadFloat(prefix + "SuspensionValue" + number);
    }

    private static Database_Manager? Active(string operation)
    {
        if (instance == null)
            Log.Warning($"Database_Manager.{operation} ignored: no active Database_Manager in the scene");
        return instance;
    }
}
