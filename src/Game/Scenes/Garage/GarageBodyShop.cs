/*
 * Each late frame compares the active car in the database with the one on show, and a change runs
 * Show, which puts the car's saved dents on its model and works out the price. Show leaves its
 * result in the shown index, the dent set, Price and the affordable flag, and ShowPrice draws the
 * panel from these. Paying deletes the saved dents and runs Show again, so the panel returns to
 * its straight state by the same path. MeshShapes keeps the undented vertices, which have to be
 * taken before any dents are applied.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The garage's body shop: shows the dents the car in use brought back from the town on its model, how bent it is
/// and what straightening it costs, before anything is paid; "Repair" pays through the wallet, with the till's
/// ring, and the car leaves straight.
/// </summary>
public sealed class BodyShop : Component
{
    public const string PanelName = "Body Shop";
    public const string BendTextName = "Body Bend";
    public const string PriceTextName = "Body Repair Price";
    public const string RepairButtonName = "Repair Button";

    public IReadOnlyList<GarageCar> Cars = Array.Empty<GarageCar>();
    public Text? BendText;
    public Text? PriceText;
    public Button? Repair;

    /// <summary>
    /// -1 until the first Show, so an active car of 0 already counts as a change and fills the
    /// panel.
    /// </summary>
    private int _shownCar = -1;
    /// <summary>
    /// Null when the car is straight, when the index is outside Cars, or when the saved dents do
    /// not fit the body; Price is 0 in all three cases.
    /// </summary>
    private DentSet? _dents;
    /// <summary>
    /// The affordability last drawn, kept so that the panel is redrawn only when it flips.
    /// </summary>
    private bool _affordable;
    // Per car, its dent meshes and their undented shapes, taken the first time its dents are put on.
    private MeshShapes?[] _shapes = Array.Empty<MeshShapes?>();

    /// <summary>What straightening the car in use costs now; 0 when it is straight.</summary>
    public int Price { get; private set; }

    /// <summary>
    /// The bend and price labels start empty; the first late frame that finds a database fills
    /// them.
    /// </summary>
    public static BodyShop Build(Transform canvas, IReadOnlyList<GarageCar> cars)
    {
        var panel = SceneKit.Image(PanelName, canvas, GarageTheme.TopLeft, new Vector2(24, -184), new Vector2(330, 150), GarageTheme.Panel).Transform;
        SceneKit.Image("Body Shop Edge", panel, GarageTheme.TopLeft, Vector2.Zero, new Vector2(330, 4), GarageTheme.PanelEdge);
        SceneKit.Label("Body Shop Title", panel, GarageTheme.TopLeft, new Vector2(14, -10), new Vector2(300, 26), $"BODY SHOP  <color={GarageTheme.MutedHex}>car in use</color>", 20, TextAnchor.MiddleLeft);
        var bend = SceneKit.Label(BendTextName, panel, GarageTheme.TopLeft, new Vector2(14, -38), new Vector2(302, 44), "", 15, TextAnchor.UpperLeft);
        var price = SceneKit.Label(PriceTextName, panel, GarageTheme.TopLeft, new Vector2(14, -84), new Vector2(150, 56), "", 26, TextAnchor.MiddleLeft);
        var repair = SceneKit.Button(RepairButtonName, panel, GarageTheme.BottomRight, new Vector2(-14, 12), new Vector2(140, 44), "Repair", GarageTheme.BuyGreen);
        var shop = panel.GameObject.AddComponent<BodyShop>(b =>
        {
            b.Cars = cars;
            b.BendText = bend;
            b.PriceText = price;
            b.Repair = repair;
        });
        repair.OnClick.AddListener(shop.PayAndRepair);
        return shop;
    }

    protected override void OnLateFrame()
    {
        var db = Database_Manager.instance;
        if (db == null)
            return;
        if (db.currenActiveCar != _shownCar)
            Show(db.currenActiveCar);
        // Money can be earned or spent while the same car stays on show, so this is checked each
        // frame apart from the car.
        var affordable = Price > 0 && Currency.HaveMoney(Price);
        if (affordable != _affordable)
        {
            _affordable = affordable;
            ShowPrice();
        }
    }

    /// <summary>Pays the shown price and straightens the car in use; nothing happens on a straight body or a short wallet.</summary>
    public void PayAndRepair()
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends. The wallet is asked again because it may have changed
        // since the button was last enabled.
        if ((uint)_shownCar >= (uint)Cars.Count || Price <= 0 || !Currency.HaveMoney(Price))
            return;
        var car = Cars[_shownCar];
        var paid = Price;
        Currency.LoseMoney(paid);
        History.Add(HistoryKind.Repair, -paid, car.Name + ": body repaired");
        Audio_Library.instance?.BuyFX();
        // This must come before Show below, which would otherwise load the same dents and ask for
        // the price again.
        Memory.GlobalDeletekey(CarDents.Key(car.Name));
        _shapes[_shownCar]?.Restore();
        Log.Info($"the {car.Name}'s body was repaired for {MoneyFormat.Money(paid)}");
        Show(_shownCar);
    }

    private void Show(int index)
    {
        _shownCar = index;
        _dents = null;
        Price = 0;
        if ((uint)index < (uint)Cars.Count)
        {
            var car = Cars[index];
            if (_shapes.Length != Cars.Count)
                Array.Resize(ref _shapes, Cars.Count);
            // Taken once per car and before Apply, because a later capture would store dented
            // vertices as the straight shape.
            var shapes = _shapes[index] ??= new MeshShapes(CarDents.Meshes(car));
            // Clears dents left from an earlier showing, so a car without saved dents, or with
            // ones that do not fit, appears straight.
            shapes.Restore();
            if (CarDents.Load(car.Name) is { IsEmpty: false } set)
            {
                if (shapes.Fits(set) is { } misfit)
                    Log.Warning($"the saved dents of the {car.Name} do not fit its body ({misfit}); the body shop shows it straight");
                else
                {
                    shapes.Apply(set);
                    _dents = set;
                    Price = CarDents.RepairPrice(set.MeanDisplacement);
                }
            }
        }
        // Set here so that the next late frame sees no change and does not draw the panel a second
        // time.
        _affordable = Price > 0 && Currency.HaveMoney(Price);
        ShowPrice();
    }

    private void ShowPrice()
    {
        if (BendText != null)
        {
            // The warning needs a mean bend strictly above BadBend; one exactly equal to it still
            // reads as driving normally. The loss is a fraction, so 0.15 would show as 15%.
            BendText.Content = _dents is not { } d
                ? "The body is straight: nothing to repair."
                : $"Bent {CarDents.BendText(d.MeanDisplacement)} on average" + (d.MeanDisplacement > CarDents.BadBend
                    ? $"\n<color=#FF5C4D>Drives {CarDents.BadBendLoss * 100:0}% slower and grips less until repaired</color>"
                    : $"\n<color={GarageTheme.MutedHex}>It drives as it should</color>");
        }
        if (PriceText != null)
            PriceText.Content = Price > 0 ? MoneyFormat.Money(Price) : "";
        // With too little money the price stays visible and only the button is disabled.
        if (Repair != null)
            Repair.Interactable = _affordable;
    }

    /// <summary>A car model's dent meshes (their own copies) with their undented vertices.</summary>
    private sealed class MeshShapes
    {
        private readonly Mesh?[] _meshes;
        private readonly Vector3[]?[] _shapes;

        public MeshShapes(MeshFilter?[] filters)
        {
            _meshes = new Mesh?[filters.Length];
            _shapes = new Vector3[]?[filters.Length];
            for (var i = 0; i < filters.Length; i++)
            {
                // A missing filter leaves null in both arrays, so the indices still line up with
                // the dent set's meshes.
                _meshes[i] = filters[i]?.OwnMesh;
                _shapes[i] = _meshes[i]?.Vertices;
            }
        }

        /// <summary>
        /// Returns null when the set fits, otherwise the reason for the log. A missing mesh counts
        /// as 0 vertices, so it matches only a saved part that also has 0.
        /// </summary>
        public string? Fits(DentSet set)
        {
            if (set.Meshes.Count != _meshes.Length)
                return $"it has {set.Meshes.Count} body parts, the car {_meshes.Length}";
            for (var i = 0; i < _meshes.Length; i++)
                if (set.Meshes[i].VertexCount != (_shapes[i]?.Length ?? 0))
                    return $"body part {i} has {set.Meshes[i].VertexCount} vertices, the car's {_shapes[i]?.Length ?? 0}";
            return null;
        }

        /// <summary>
        /// Call only after Fits has returned null, since the set is indexed by this car's mesh
        /// count.
        /// </summary>
        public void Apply(DentSet set)
        {
            for (var i = 0; i < _meshes.Length; i++)
                if (_meshes[i] is { } mesh && _shapes[i] is { } shape)
                    DentSet.ApplyTo(mesh, shape, set.Meshes[i]);
        }

        public void Restore()
        {
            for (var i = 0; i < _meshes.Length; i++)
            {
                // Meshes already in their straight shape are skipped, which spares the normals and
                // bounds work when Show follows a repair.
                if (_meshes[i] is not { } mesh || _shapes[i] is not { } shape || mesh.VertexSpan.SequenceEqual(shape))
                    continue;
                shape.CopyTo(mesh.VertexData);
                mesh.MarkVerticesChanged();
                mesh.RecalculateNormals();
                mesh.RecalculateBounds();
            }
        }
    }
}
