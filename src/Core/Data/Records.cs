using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>One item a car can own and fit. Set up by the scene content inside the inventory.</summary>
public sealed class Item_Class
{
    /// <summary>Position in the car's <see cref="Car_Class.itens"/> list.</summary>
    public int ID;

    public ItemCategory category;

    public ItemType type;

    /// <summary>Part of the item's store keys; unique within its car.</summary>
    public string _name = "";

    public int price;

    public GameObject? objectPrefab_1;
    public GameObject? objectPrefab_2;
    public GameObject? objectPrefab_3;
    public GameObject? objectPrefab_4;

    /// <summary>Used by suspension items only: range and value are saved and restored.</summary>
    public Slider? Slider1;
    public Slider? Slider2;

    public bool Equipped;

    public bool Owned;

    /// <summary>The shown objects that are set, in field order.</summary>
    public IEnumerable<GameObject> Objects()
    {
        if (objectPrefab_1 != null) yield return objectPrefab_1;
        if (objectPrefab_2 != null) yield return objectPrefab_2;
        if (objectPrefab_3 != null) yield return objectPrefab_3;
        if (objectPrefab_4 != null) yield return objectPrefab_4;
    }
}

/// <summary>One car of the garage. Set up by the scene content inside the inventory.</summary>
public sealed class Car_Class
{
    /// <summary>Position in the inventory's car list; shop slots and the active-car value use it.</summary>
    public int ID;

    public ItemType type;

    /// <summary>Prefix of all the car's store keys; unique.</summary>
    public string _name = "";

    public int price;

    /// <summary>The car's body in the scene, shown while the car is fitted or previewed.</summary>
    public GameObject? objectPrefab;

    public bool Equipped;

    public bool Owned;

    public List<Item_Class> itens = new();
}
