using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Components;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>Groups of the shop grid, in the order they are shown.</summary>
public enum ShopSection
{
    Paint,
    Wheels,
    Exhaust,
    Body,
    Tuning,
}

/// <summary>One item of a car as the shop shows it.</summary>
public sealed record ShopEntry(Item_Class Item, ShopSection Section, string Label, Color? Swatch = null);

/// <summary>A car of the garage with its record, its scene parts and its shop entries.</summary>
public sealed class GarageCar
{
    public GarageCar(int index, CarParts parts, Car_Class record)
    {
        Index = index;
        Parts = parts;
        Record = record;
    }

    public int Index { get; }

    public CarParts Parts { get; }

    public Car_Class Record { get; }

    public string Name => Record._name;

    public List<ShopEntry> Entries { get; } = new();

    /// <summary>Its doors, boot and spoiler, animated.</summary>
    public CarGadgetSet? Gadgets { get; init; }

    /// <summary>The model's own sticker component, which keeps the typed sticker text.</summary>
    public StickerText? Sticker { get; init; }

    public Item_Class Suspension => Entries.First(e => e.Item.category == ItemCategory.Suspension).Item;

    public ShopEntry Entry(string itemName) => Entries.First(e => e.Item._name == itemName);
}

/// <summary>The garage's cars and what each can be fitted with: names, prices, categories and scene objects.</summary>
public static class GarageCatalog
{
    public const int StartingMoney = 45000;

    /// <summary>Car prices by position; the first car is the player's from the start.</summary>
    public static readonly int[] CarPrices = { 0, 18000, 32000, 75000, 54000, 26000, 41000 };

    /// <summary>
    /// The suffix each car's own categories carry. The category enumeration has no Tire2, so the cars use
    /// 1, 3, 4, 5, 6, 7 and the bare family for wheels, exhausts and stickers alike.
    /// </summary>
    private static readonly string[] CategoryNumbers = { "1", "3", "4", "5", "6", "7", "" };

    // Engine character by car: small coupe, buzzy hatch, smooth sedan, big muscle car, high-revving
    // sports car, easy estate, lazy pickup.
    private static readonly float[] EnginePitch = { 1.0f, 1.15f, 1.05f, 0.82f, 1.22f, 0.98f, 0.74f };

    private static readonly (string Name, Color Color, int Price)[] Palette =
    {
        ("Red", new Color(0.78f, 0.05f, 0.07f), 2500),
        ("Blue", new Color(0.08f, 0.3f, 0.82f), 2500),
        ("Lime", new Color(0.45f, 0.8f, 0.1f), 3200),
        ("Pearl", new Color(0.92f, 0.92f, 0.88f), 4000),
        ("Orange", new Color(1f, 0.45f, 0.05f), 3200),
        ("Purple", new Color(0.42f, 0.14f, 0.68f), 3600),
    };

    private const int PaintChoices = 4;

    /// <summary>The cars whose paints share the Paint category (and its IDs); save keys depend on it.</summary>
    private const int SharedPaintCars = 4;

    private static readonly (WheelStyle Style, string Label, int Price)[] WheelOffers =
    {
        (WheelStyle.Stock, "Stock", 0),
        (WheelStyle.Chrome, "Chrome", 4500),
        (WheelStyle.BlackSport, "Black", 6200),
        (WheelStyle.GoldMesh, "Gold", 8900),
    };

    private static readonly (ExhaustSound Sound, string Label, int Price, float Pitch)[] ExhaustOffers =
    {
        (ExhaustSound.Stock, "Stock", 0, 1f),
        (ExhaustSound.Sport, "Sport", 3000, 1.05f),
        (ExhaustSound.StraightPipe, "Straight", 5500, 1f),
        (ExhaustSound.V8, "V8", 9500, 0.9f),
        (ExhaustSound.Turbo, "Turbo", 12000, 1.1f),
    };

    public static readonly Color NeonColor = new(0.2f, 0.85f, 1f);

    public static ItemCategory Numbered(string family, int car) => Enum.Parse<ItemCategory>(family + CategoryNumbers[car]);

    /// <summary>Builds every car on the scene with its items; only the first car is shown.</summary>
    public static List<GarageCar> Build(Transform bay)
    {
        var cars = new List<GarageCar>();
        for (var i = 0; i < CarModels.Designs.Length; i++)
        {
            var parts = CarModels.Build(CarModels.Designs[i], bay);
            var record = new Car_Class
            {
                ID = i,
                _name = parts.Design.Name,
                price = CarPrices[i],
                objectPrefab = parts.Root,
                Owned = i == 0,
                Equipped = i == 0,
            };
            var car = new GarageCar(i, parts, record)
            {
                Gadgets = CarFittings.Equip(parts),
                Sticker = StickerText.Add(parts.Root),
            };
            AddItems(car);
            cars.Add(car);
        }
        AssignIds(cars.Select(c => c.Record.itens).ToList());
        foreach (var car in cars)
        {
            foreach (var item in car.Record.itens)
                foreach (var obj in item.Objects())
                    obj.SetActive(item.Equipped);
            car.Parts.Root.SetActive(car.Record.Equipped);
        }
        return cars;
    }

    private static void AddItems(GarageCar car)
    {
        var p = car.Parts;
        var i = car.Index;
        var root = p.Root.Transform;

        // Paint: the factory colour, then the palette colours that differ from it. The shared paint IDs are
        // all taken by the first four cars' lists, so the later cars keep their paints in a numbered family
        // of their own that nothing else of theirs uses.
        var paints = i < SharedPaintCars ? ItemCategory.Paint : Numbered("Escap", i);
        Paint(car, "PaintFactory", "Factory", p.Design.Paint, 0);
        foreach (var (name, color, price) in Palette.Where(c => Distance(c.Color, p.Design.Paint) > 0.35f).Take(PaintChoices))
            Paint(car, "Paint" + name, name, color, price);

        var tires = Numbered("Tire", i);
        foreach (var (style, label, price) in WheelOffers)
        {
            var set = style == WheelStyle.Stock ? p.WheelSet : CarModels.WheelSet(p, style);
            Add(car, new Item_Class { _name = "Wheels" + style, category = tires, type = ItemType.Normal, price = price, objectPrefab_1 = set }, ShopSection.Wheels, label, stock: price == 0);
        }

        var sounds = Numbered("Sound", i);
        foreach (var (sound, label, price, pitch) in ExhaustOffers)
        {
            var tips = CarModels.ExhaustTips(p, sound);
            tips.AddComponent<ExhaustFit>(f =>
            {
                f.Engine = p.Engine;
                f.Clip = Sounds.EngineLoop(sound);
                f.Pitch = EnginePitch[i] * pitch;
            });
            Add(car, new Item_Class { _name = "Exhaust" + sound, category = sounds, type = ItemType.Normal, price = price, objectPrefab_1 = tips }, ShopSection.Exhaust, label, stock: price == 0);
        }
        // The factory note plays from the start, before any exhaust item is shown.
        p.Engine.Clip = Sounds.EngineLoop(ExhaustSound.Stock);
        p.Engine.Pitch = EnginePitch[i];

        var stickers = Numbered("Adesivo", i);
        Add(car, new Item_Class { _name = "StickerStripes", category = stickers, type = ItemType.Additive, price = 1800, objectPrefab_1 = CarModels.Sticker(p, StickerKind.RacingStripes) }, ShopSection.Body, "Stripes");
        Add(car, new Item_Class { _name = "StickerFlash", category = stickers, type = ItemType.Additive, price = 2200, objectPrefab_1 = CarModels.Sticker(p, StickerKind.SideFlash) }, ShopSection.Body, "Flash");
        Add(car, new Item_Class { _name = "Spoiler", category = ItemCategory.Peças, type = ItemType.Additive, price = 4800, objectPrefab_1 = p.Spoiler }, ShopSection.Body, "Spoiler");
        Add(car, new Item_Class { _name = "Neon", category = ItemCategory.Peças, type = ItemType.Additive, price = 7500, objectPrefab_1 = CarModels.Neon(p, NeonColor) }, ShopSection.Body, "Neon");

        // The coilovers' sliders are set by the tuning panel; the wash is bought anew each time.
        Add(car, new Item_Class { _name = "Coilovers", category = ItemCategory.Suspension, type = ItemType.Additive, price = 6500 }, ShopSection.Tuning, "Coilover");
        Add(car, new Item_Class { _name = "Wash", category = ItemCategory.Consertar, type = ItemType.Fixable, price = 1200 }, ShopSection.Tuning, "Wash");

        void Paint(GarageCar c, string name, string label, Color color, int price)
        {
            var holder = new GameObject("Paint " + label);
            holder.Transform.SetParent(root, keepWorldPlacement: false);
            holder.AddComponent<PaintJob>(j =>
            {
                j.Paint = p.PaintMaterial;
                j.Color = color;
            });
            Add(c, new Item_Class { _name = name, category = paints, type = ItemType.Normal, price = price, objectPrefab_1 = holder }, ShopSection.Paint, label, stock: price == 0, swatch: color);
        }
    }

    private static void Add(GarageCar car, Item_Class item, ShopSection section, string label, bool stock = false, Color? swatch = null)
    {
        item.Owned = item.Equipped = stock;
        car.Record.itens.Add(item);
        car.Entries.Add(new ShopEntry(item, section, label, swatch));
    }

    private static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// The inventory fits an item by its (category, ID) pair in every car at once. So that each item
    /// belongs to its own car, items of a category that several cars use (paint, parts, suspension, wash)
    /// get IDs that no other car uses in that category, and the car's numbered-category items fill the
    /// places between. Each list is reordered so that every ID is the item's position.
    /// </summary>
    public static void AssignIds(IReadOnlyList<List<Item_Class>> cars)
    {
        var shared = cars
            .SelectMany((list, car) => list.Select(item => (item.category, car)))
            .Distinct()
            .GroupBy(x => x.category)
            .Where(g => g.Count() > 1)
            .Select(g => g.Key)
            .ToHashSet();
        var taken = new Dictionary<ItemCategory, HashSet<int>>();
        for (var c = 0; c < cars.Count; c++)
        {
            var list = cars[c];
            var slots = new Item_Class?[list.Count];
            foreach (var item in list.Where(it => shared.Contains(it.category)))
            {
                if (!taken.TryGetValue(item.category, out var used))
                    taken[item.category] = used = new HashSet<int>();
                var id = Enumerable.Range(0, slots.Length).Where(n => slots[n] == null && !used.Contains(n)).DefaultIfEmpty(-1).First();
                if (id < 0)
                    throw new InvalidOperationException($"car {c} has too few items of its own to give {item._name} ({item.category}) an ID no other car uses");
                slots[id] = item;
                used.Add(id);
            }
            var own = new Queue<Item_Class>(list.Where(it => !shared.Contains(it.category)));
            for (var n = 0; n < slots.Length; n++)
                slots[n] ??= own.Dequeue();
            list.Clear();
            for (var n = 0; n < slots.Length; n++)
            {
                slots[n]!.ID = n;
                list.Add(slots[n]!);
            }
        }
    }
}
