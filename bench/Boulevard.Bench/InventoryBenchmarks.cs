using System.Globalization;
using BenchmarkDotNet.Attributes;
using Boulevard.Core;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Boulevard.Bench;

/// <summary>
/// A garage of 20 cars with 42 items each (one suspension item per car, with two sliders) on a store file
/// on disk, as the game runs it. The shared builder keeps both benchmark classes on the same garage.
/// </summary>
internal sealed class BenchGarage : IDisposable
{
    public const int Cars = 20;
    public const int ItemsPerCar = 42;

    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-bench-" + Guid.NewGuid().ToString("N"));

    public BenchGarage()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Directory.CreateDirectory(_directory);
        Host = HeadlessHost.WithDataDirectory(_directory);
        Host.Engine.Preferences.SetInt(Data.memoryState, 1);
        Db = new GameObject("Inventory").AddComponent<Database_Manager>(db =>
        {
            for (var c = 0; c < Cars; c++)
            {
                var car = new Car_Class { ID = c, _name = "Car" + c, price = 10_000 * (c + 1), objectPrefab = new GameObject("Car" + c), Owned = c < 3, Equipped = c == 0 };
                for (var i = 0; i < ItemsPerCar; i++)
                {
                    var category = (ItemCategory)i;
                    var item = new Item_Class
                    {
                        ID = i,
                        _name = "Item" + i,
                        category = category,
                        type = category == ItemCategory.Consertar ? ItemType.Fixable : ItemType.Normal,
                        price = 100 + i,
                        objectPrefab_1 = new GameObject($"Car{c}Item{i}"),
                        Owned = i % 3 == 0,
                        Equipped = i % 5 == 0,
                    };
                    if (category == ItemCategory.Suspension)
                    {
                        item.Slider1 = new GameObject("S1").AddComponent<Slider>(s => { s.MinValue = -0.2f; s.MaxValue = 0.2f; s.Value = 0.05f; });
                        item.Slider2 = new GameObject("S2").AddComponent<Slider>(s => { s.MinValue = -0.3f; s.MaxValue = 0.3f; s.Value = -0.1f; });
                    }
                    car.itens.Add(item);
                }
                db.cars.Add(car);
            }
        });
        // Open the file's table with everything in it once, so every measured save updates existing rows.
        Database_Manager.Save();
        Commit();
    }

    public HeadlessHost Host { get; }

    public Database_Manager Db { get; }

    public string File(string name) => Path.Combine(_directory, name);

    public static void Commit() => Engine.Current!.Preferences.Commit();

    public void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// The baseline of the save benchmarks: one raw SQLite transaction writing the same keys and values the
/// inventory wrote, into a table of the same shape with the same pragmas.
/// </summary>
public abstract class RawStoreComparison
{
    private BenchGarage _garage = null!;
    private RawStore _raw = null!;
    private (string Key, long Kind, object Value)[] _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        _garage = new BenchGarage();
        // The same keys and values the inventory writes, taken from the store it just filled.
        var store = _garage.Host.Engine.Preferences;
        _rows = store.Keys
            .Where(k => k != Data.memoryState)
            .Select(k => store.GetFloat(k, float.NaN) is var f && !float.IsNaN(f)
                ? (k, 1L, (object)(double)f)
                : (k, 0L, (object)(long)store.GetInt(k)))
            .ToArray();

        _raw = new RawStore(_garage.File("raw.db"));
        RawTransaction();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _garage.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawTransaction()
    {
        using var tx = _raw.Begin();
        foreach (var (key, kind, value) in _rows)
            _raw.Upsert(key, kind, value);
        tx.Commit();
    }
}

/// <summary>
/// Saving the whole garage and committing the frame, against one raw SQLite transaction that writes the
/// same keys and values into a table of the same shape with the same pragmas. The difference is the
/// inventory's own cost: composing the keys and keeping the store's in-memory map. Target: at most 1.5×.
/// </summary>
[MemoryDiagnoser]
// Disk timings wander between processes: several launches of many iterations keep a rerun's ratio within a few percent.
[SimpleJob(launchCount: 5, warmupCount: 5, iterationCount: 30)]
public class InventorySaveBenchmarks : RawStoreComparison
{
    [Benchmark]
    public void SaveAndCommit()
    {
        Database_Manager.Save();
        BenchGarage.Commit();
    }
}

/// <summary>
/// The purchase's own work, on its own: a confirmed purchase (a repair, bought again each time) with 60 active
/// slot buttons, doing what the shop's confirmation does but for the garage's save (measured by
/// <see cref="InventorySaveBenchmarks"/>): close the window, pay and save the balance and show it, play the
/// purchase sound, mark the item owned and fit it in every car, broadcast "UpdateGraphic" so every slot
/// recolours, show the price. The baseline is the same purchase by plain means: the balance kept in a field,
/// written to the store and shown; the sound object shown straight from an array; the item's flags set and its
/// part shown in every car by a loop; the 60 slots recoloured by a loop over their images, each from the same
/// flags. Both write the purchase's line of the money history: the shop through the history, the baseline by
/// keeping the last 20 lines in an array and storing them joined. Neither commits, and writes stay pending,
/// overwritten in place. Target: at most 2×.
/// </summary>
[MemoryDiagnoser]
public class InventoryPurchaseBenchmarks
{
    private const int SlotCount = 60;

    private BenchGarage _garage = null!;
    private Shop _shop = null!;
    private AudioClip _buy = null!;
    private Item_Class _repair = null!;
    private int _price;

    // The plain purchase's own objects: a balance, its text, a sound object, slots as images with what they stand for.
    private int _plainMoney;
    private Text _plainMoneyText = null!;
    private Text _plainPriceText = null!;
    private GameObject _plainWindow = null!;
    private AudioSource _plainSound = null!;
    private Image[] _plainImages = [];
    private Button[] _plainButtons = [];
    private (bool Vehicle, int Car, int Item)[] _plainSlots = [];
    private readonly string[] _plainHistory = new string[History.Capacity];

    [GlobalSetup]
    public void Setup()
    {
        _garage = new BenchGarage();
        var engine = _garage.Host.Engine;
        engine.BeginBatch();
        new GameObject("Memory").AddComponent<Memory>();
        new GameObject("Wallet").AddComponent<Currency>(c => c.MoneyText = new GameObject("MoneyText").AddComponent<Text>());
        _buy = AudioClip.FromFunction("buy", 22050, 0.3f, t => MathF.Sin(t * 3000));
        new GameObject("Sounds").AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = new Template("Sound", o => o.AddComponent<AudioSource>());
            m.audioPoolItems = [_buy];
            m.audioPoolLength = [4];
        });
        new GameObject("Library").AddComponent<Audio_Library>(l => l.clickSound = l.BuySound = _buy);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _shop = new GameObject("Shop").AddComponent<Shop>(s =>
        {
            s.ConfirmationWindow = new GameObject("Window");
            s.WarningText = new GameObject("Warning").AddComponent<Text>();
            s.UIPriceText = new GameObject("Price").AddComponent<Text>();
            s.ConfirmButton = new GameObject("Buy").AddComponent<Button>();
        });
        _plainSlots = new (bool, int, int)[SlotCount];
        _plainImages = new Image[SlotCount];
        _plainButtons = new Button[SlotCount];
        for (var i = 0; i < SlotCount; i++)
        {
            var slot = new GameObject("Slot" + i);
            slot.Transform.SetParent(canvas.Transform);
            slot.AddComponent<Image>();
            slot.AddComponent<Button>();
            var index = i;
            slot.AddComponent<Button_Controller>(b =>
            {
                b.type = index < BenchGarage.Cars ? SlotItemType.Vehicle : SlotItemType.Item;
                b.ReferenceID = index < BenchGarage.Cars ? index : 0;
                b.ID = index - BenchGarage.Cars;
            });
            var plain = new GameObject("Plain Slot" + i);
            plain.Transform.SetParent(canvas.Transform);
            _plainImages[i] = plain.AddComponent<Image>();
            _plainButtons[i] = plain.AddComponent<Button>();
            _plainSlots[i] = (index < BenchGarage.Cars, index < BenchGarage.Cars ? index : 0, index - BenchGarage.Cars);
        }
        _plainMoneyText = new GameObject("Plain Money").AddComponent<Text>();
        _plainPriceText = new GameObject("Plain Price").AddComponent<Text>();
        _plainWindow = new GameObject("Plain Window");
        _plainSound = new GameObject("Plain Sound").AddComponent<AudioSource>(s => s.Clip = _buy);
        _plainSound.GameObject.SetActive(false);
        engine.EndBatch();
        _garage.Host.RunFrame();
        Database_Manager.Load();

        // Choose the repair once; each confirmation buys it again.
        var repairSlot = new GameObject("RepairSlot").AddComponent<Button_Controller>(b =>
        {
            b.type = SlotItemType.Item;
            b.ReferenceID = 0;
            b.ID = (int)ItemCategory.Consertar;
        });
        _shop.ActiveShop(repairSlot);
        _repair = _garage.Db.cars[0].itens[(int)ItemCategory.Consertar];
        _price = _repair.price;
        // The whole confirmation once, so both sides start from the state it leaves.
        Currency.instance!.Money = 1_000_000;
        _shop.ConfirmBuy();
        FreeSounds();
        PurchaseOwnWork();
        PlainPurchase();
    }

    [GlobalCleanup]
    public void Cleanup() => _garage.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainPurchase()
    {
        _plainMoney = 1_000_000;
        _plainWindow.SetActive(false);
        _plainMoney -= _price;
        _plainMoneyText.Content = MoneyFormat.Money(_plainMoney);
        Memory.SaveInt(Data.Money, _plainMoney);
        _plainSound.GameObject.SetActive(true);
        _repair.Owned = true;
        var cars = _garage.Db.cars;
        for (var c = 0; c < cars.Count; c++)
        {
            var item = cars[c].itens[(int)ItemCategory.Consertar];
            item.objectPrefab_1?.SetActive(true);
            item.Equipped = true;
        }
        var active = _garage.Db.currenActiveCar;
        for (var i = 0; i < _plainSlots.Length; i++)
        {
            var (vehicle, car, id) = _plainSlots[i];
            bool owned, fitted;
            if (vehicle)
            {
                owned = cars[car].Owned;
                fitted = cars[car].Equipped;
            }
            else
            {
                var item = cars[car].itens[id];
                owned = item.Owned;
                fitted = item.Equipped;
            }
            _plainImages[i].Color = owned && fitted ? Equipped : owned ? Bought : NotBought;
            if (!vehicle)
                _plainButtons[i].Interactable = active == car;
        }
        _plainPriceText.Content = MoneyFormat.Prefix + MoneyFormat.Group(_price, ".");
        Array.Copy(_plainHistory, 0, _plainHistory, 1, _plainHistory.Length - 1);
        _plainHistory[0] = string.Create(CultureInfo.InvariantCulture,
            $"{(int)HistoryKind.Purchase}\t{-_price}\t{DateTimeOffset.UtcNow.ToUnixTimeSeconds()}\t{cars[0]._name}: {_repair._name}\n");
        Memory.SaveString("Plain" + History.Key, string.Concat(_plainHistory));
        _plainSound.GameObject.SetActive(false);
    }

    [Benchmark]
    public void PurchaseOwnWork()
    {
        Currency.instance!.Money = 1_000_000;
        // The shop's confirmation, step by step, but for its garage save.
        _shop.ToggleConfirmationWindow(false);
        Currency.LoseMoney(_price);
        History.Add(HistoryKind.Purchase, -_price, _garage.Db.cars[0]._name + ": " + _repair._name);
        Audio_Library.instance!.BuyFX();
        _repair.Owned = true;
        _garage.Db.EquipItem(ItemCategory.Consertar, (int)ItemCategory.Consertar);
        Messenger.Broadcast(Data.UpdateGraphic);
        _shop.UIPriceText!.Content = MoneyFormat.Prefix + _shop.AddSeparatorInInt(_price, ".");
        FreeSounds();
    }

    // The slot colours of Button_Controller.
    private static readonly Color Bought = new(0, 1, 0, 1);
    private static readonly Color NotBought = new(1, 0, 0, 1);
    private static readonly Color Equipped = new(1, 0.92156863f, 0.015686275f, 1);

    // Free the sound object again, as its despawn timer would, so every purchase finds one.
    private void FreeSounds()
    {
        foreach (var source in Audio_Manager.instance!.PoolOf(_buy)!)
            source.GameObject.SetActive(false);
    }
}

/// <summary>
/// The frame-end commit of a saved garage (one transaction over every key the save wrote), against one
/// raw SQLite transaction writing the same rows. Each invocation commits a fresh save, made before it
/// and not timed; the commit is milliseconds, so one invocation per iteration measures it well.
/// </summary>
[MemoryDiagnoser]
// Disk timings wander between processes: several launches of many iterations keep a rerun's ratio within a few percent.
[SimpleJob(launchCount: 5, warmupCount: 5, iterationCount: 30)]
[InvocationCount(1)]
public class InventoryCommitBenchmarks : RawStoreComparison
{
    [IterationSetup(Target = nameof(Commit))]
    public void SaveBeforeCommit() => Database_Manager.Save();

    [Benchmark]
    public void Commit() => BenchGarage.Commit();
}
