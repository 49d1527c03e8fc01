using Boulevard.Platform;

namespace Boulevard.Core;

// Fitting and previews. Fitting changes the flags and what is shown; a preview changes only what is
// shown, and the shop undoes it by reloading from the store.
public sealed partial class Database_Manager
{
    /// <summary>Fits the car with that ID and unfits every other; does not change the car in use.</summary>
    public void EquipCar(int id)
    {
        UnequipAllCars();
        if (FirstCar(id) is { } car)
        {
            Show(car, true);
            car.Equipped = true;
        }
        else
        {
            Log.Warning($"EquipCar: no car has ID {id}; every car is now unfitted");
        }
    }

    public void UnequipCar(int id)
    {
        if (FirstCar(id) is { } car)
        {
            Show(car, false);
            car.Equipped = false;
        }
        else
        {
            Log.Warning($"UnequipCar: no car has ID {id}; nothing changed");
        }
    }

    public void UnequipAllCars()
    {
        foreach (var car in cars)
        {
            Show(car, false);
            car.Equipped = false;
        }
    }

    /// <summary>Preview: shows only the car with that ID; no fitted flag changes.</summary>
    public void ShowCar(int id)
    {
        foreach (var car in cars)
            Show(car, false);
        var found = false;
        foreach (var car in cars)
        {
            if (car.ID != id)
                continue;
            Show(car, true);
            found = true;
        }
        if (!found)
            Log.Warning($"ShowCar: no car has ID {id}; every car is now hidden");
    }

    // Shows or hides the car at a position of the list, whether or not it has a scene object.
    private void ToogleCar(bool t, int id)
    {
        if ((uint)id >= (uint)cars.Count)
        {
            Log.Warning($"ToogleCar: no car at position {id} (the garage has {cars.Count}); nothing shown or hidden");
            return;
        }
        var car = cars[id];
        if (car.objectPrefab == null)
        {
            Log.Warning($"ToogleCar: car {car._name} at position {id} has no scene object to {(t ? "show" : "hide")}");
            return;
        }
        car.objectPrefab.SetActive(t);
    }

    /// <summary>Fits, in every car, the first item with that (category, ID) pair.</summary>
    public void EquipItem(ItemCategory category, int id) => SetItem(nameof(EquipItem), category, id, fitted: true);

    /// <summary>Unfits, in every car, the first item with that (category, ID) pair.</summary>
    public void UnequipItem(ItemCategory category, int id) => SetItem(nameof(UnequipItem), category, id, fitted: false);

    /// <summary>Unfits every item of the category in every car.</summary>
    public void UnequipAllItens(ItemCategory category)
    {
        foreach (var car in cars)
        {
            foreach (var item in car.itens)
            {
                if (item.category != category)
                    continue;
                Show(item, false);
                item.Equipped = false;
            }
        }
    }

    /// <summary>Preview of an exclusive item: hides the whole category, then shows the pair; no flag changes.</summary>
    public void ShowItem(ItemCategory category, int id)
    {
        foreach (var car in cars)
            foreach (var item in car.itens)
                if (item.category == category)
                    Show(item, false);
        ShowPair(nameof(ShowItem), category, id);
    }

    /// <summary>Preview of an additive item: shows the pair and hides nothing; no flag changes.</summary>
    public void ShowAdditiveItem(ItemCategory category, int id) => ShowPair(nameof(ShowAdditiveItem), category, id);

    /// <summary>Owned flag of the first car with that ID (a car, whatever the name says); false if none.</summary>
    public bool ItemIsOwned(int id) => FirstCar(id)?.Owned ?? false;

    /// <summary>Fitted flag of the first car with that ID (a car, whatever the name says); false if none.</summary>
    public bool ItemIsEquipped(int id) => FirstCar(id)?.Equipped ?? false;

    /// <summary>Appends the record unless that same record is listed, then renumbers the cars.</summary>
    public void AddCar(Car_Class item)
    {
        if (!cars.Contains(item))
            cars.Add(item);
        SetupDatabase();
    }

    public void RemoveCar(Car_Class item)
    {
        cars.Remove(item);
        SetupDatabase();
    }

    /// <summary>Appends the record to the car at position <paramref name="id"/> unless listed there, then renumbers all items.</summary>
    public void AddItem(int id, Item_Class item)
    {
        if (CarAt(nameof(AddItem), id) is not { } car)
            return;
        if (!car.itens.Contains(item))
            car.itens.Add(item);
        ItensSetup();
    }

    public void RemoveItem(int id, Item_Class item)
    {
        if (CarAt(nameof(RemoveItem), id) is not { } car)
            return;
        car.itens.Remove(item);
        ItensSetup();
    }

    /// <summary>Sets each car's ID to its position.</summary>
    public void SetupDatabase()
    {
        for (var i = 0; i < cars.Count; i++)
            cars[i].ID = i;
    }

    /// <summary>Sets each item's ID to its position in its car's list, for every car.</summary>
    public void ItensSetup()
    {
        foreach (var car in cars)
            for (var i = 0; i < car.itens.Count; i++)
                car.itens[i].ID = i;
    }

    private void SetItem(string operation, ItemCategory category, int id, bool fitted)
    {
        var found = false;
        foreach (var car in cars)
        {
            if (FirstItem(car, category, id) is not { } item)
                continue;
            Show(item, fitted);
            item.Equipped = fitted;
            found = true;
        }
        if (!found)
            Log.Warning($"{operation}: no car has an item of category {category} with ID {id}; nothing changed");
    }

    private void ShowPair(string operation, ItemCategory category, int id)
    {
        var found = false;
        foreach (var car in cars)
        {
            if (FirstItem(car, category, id) is not { } item)
                continue;
            Show(item, true);
            found = true;
        }
        if (!found)
            Log.Warning($"{operation}: no car has an item of category {category} with ID {id}; nothing shown");
    }

    private static Item_Class? FirstItem(Car_Class car, ItemCategory category, int id)
    {
        foreach (var item in car.itens)
            if (item.category == category && item.ID == id)
                return item;
        return null;
    }

    private Car_Class? FirstCar(int id)
    {
        foreach (var car in cars)
            if (car.ID == id)
                return car;
        return null;
    }

    private Car_Class? CarAt(string operation, int id)
    {
        if ((uint)id < (uint)cars.Count)
            return cars[id];
        Log.Warning($"{operation}: no car at position {id} (the garage has {cars.Count}); nothing changed");
        return null;
    }

    private static void Show(Car_Class car, bool shown) => car.objectPrefab?.SetActive(shown);

    private static void Show(Item_Class item, bool shown)
    {
        item.objectPrefab_1?.SetActive(shown);
        item.objectPrefab_2?.SetActive(shown);
        item.objectPrefab_3?.SetActive(shown);
        item.objectPrefab_4?.SetActive(shown);
    }
}
