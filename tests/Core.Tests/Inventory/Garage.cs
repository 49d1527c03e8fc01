using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Inventory;

/// <summary>
/// A small garage for the inventory and shop tests. Alpha (ID 0) and Beta (ID 1) both have a
/// (Paint, 0) item and a (Paint, 1) item, so shared pairs can be seen acting on both cars; Alpha also has
/// a suspension item with two sliders, an additive sticker and a fixable repair.
/// </summary>
public sealed class Garage
{
    public Car_Class Alpha = null!, Beta = null!;
    public Item_Class AlphaRed = null!, AlphaBlue = null!, AlphaSusp = null!, AlphaSticker = null!, AlphaRepair = null!;
    public Item_Class BetaRed = null!, BetaBlue = null!;
    public Slider Slider1 = null!, Slider2 = null!;

    public Database_Manager Db { get; private set; } = null!;

    /// <summary>Builds the garage's objects and an inventory over them; designer flags as given.</summary>
    public static Garage Build(Action<Garage>? designer = null)
    {
        var g = new Garage();
        g.Alpha = Car("Alpha", 0, price: 50_000);
        g.Beta = Car("Beta", 1, price: 80_000);
        g.AlphaRed = Item("Red", ItemCategory.Paint, ItemType.Normal, 1_000);
        g.AlphaBlue = Item("Blue", ItemCategory.Paint, ItemType.Normal, 12_500);
        var sliders = new GameObject("Sliders");
        g.Slider1 = sliders.AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 1; s.Value = 0.25f; });
        g.Slider2 = new GameObject("Slider2").AddComponent<Slider>(s => { s.MinValue = -1; s.MaxValue = 1; s.Value = 0.5f; });
        g.AlphaSusp = Item("Susp", ItemCategory.Suspension, ItemType.Normal, 3_000);
        g.AlphaSusp.Slider1 = g.Slider1;
        g.AlphaSusp.Slider2 = g.Slider2;
        g.AlphaSticker = Item("Sticker", ItemCategory.Adesivo1, ItemType.Additive, 500);
        g.AlphaRepair = Item("Repair", ItemCategory.Consertar, ItemType.Fixable, 200);
        g.BetaRed = Item("Red", ItemCategory.Paint, ItemType.Normal, 1_000);
        g.BetaBlue = Item("Blue", ItemCategory.Paint, ItemType.Normal, 12_500);
        g.Alpha.itens.AddRange([g.AlphaRed, g.AlphaBlue, g.AlphaSusp, g.AlphaSticker, g.AlphaRepair]);
        g.Beta.itens.AddRange([g.BetaRed, g.BetaBlue]);
        for (var i = 0; i < g.Alpha.itens.Count; i++)
            g.Alpha.itens[i].ID = i;
        for (var i = 0; i < g.Beta.itens.Count; i++)
            g.Beta.itens[i].ID = i;
        designer?.Invoke(g);
        g.Db = new GameObject("Inventory").AddComponent<Database_Manager>(db => db.cars.AddRange([g.Alpha, g.Beta]));
        return g;
    }

    public static Car_Class Car(string name, int id, int price) =>
        new() { _name = name, ID = id, price = price, objectPrefab = new GameObject(name + "Body") };

    public static Item_Class Item(string name, ItemCategory category, ItemType type, int price) =>
        new() { _name = name, category = category, type = type, price = price, objectPrefab_1 = new GameObject(name + "Part") };

    public static bool Shown(Car_Class car) => car.objectPrefab!.ActiveSelf;

    public static bool Shown(Item_Class item) => item.objectPrefab_1!.ActiveSelf;
}
