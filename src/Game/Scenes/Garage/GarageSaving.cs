using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Components;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>The savers of every garage car's look, by car position.</summary>
public sealed record GarageSavers(Car_Manager[] CarManagers, Material_Reflection[] Reflections, Object_Manager[] LampSavers);

/// <summary>
/// What keeps the garage's cars between runs: the appearance savers, the inventory and the save cycle. The
/// garage and the town both use it, so the town's car is the garage's car in use with what is fitted.
/// </summary>
public static class GarageSaving
{
    /// <summary>
    /// Appearance savers live on objects that stay active, so the cars not on show still write their
    /// first-run colours; each car's reflective tint is keyed by its ID and this object's name.
    /// </summary>
    public static GarageSavers AddSavers(GameObject services, IReadOnlyList<GarageCar> cars, bool idleEngines = true)
    {
        var carManagers = new Car_Manager[cars.Count];
        var reflections = new Material_Reflection[cars.Count];
        var lampSavers = new Object_Manager[cars.Count];
        foreach (var c in cars)
        {
            var look = new GameObject(c.Name + "Paint");
            look.Transform.SetParent(services.Transform, keepWorldPlacement: false);
            carManagers[c.Index] = look.AddComponent<Car_Manager>(m =>
            {
                m.ID = c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                m.paintMaterial = c.Parts.PaintMaterial;
                m.glassMaterial = c.Parts.GlassMaterial;
                m.wheelMaterial = c.Parts.WheelMaterial;
            });
            reflections[c.Index] = look.AddComponent<Material_Reflection>(r =>
            {
                r.ID = c.Index;
                r._material = c.Parts.PaintMaterial;
                r._shaderName = CarModels.PaintShader;
                r._shaderProperty = CarModels.ReflectColorName;
            });
            lampSavers[c.Index] = services.AddComponent<Object_Manager>(m =>
            {
                m.ID = c.Name;
                m.objects = new[] { c.Parts.HeadLamps };
            });
            if (idleEngines)
                c.Parts.Root.AddComponent<EngineVolume>(e => e.Engine = c.Parts.Engine);
            c.Parts.Root.AddComponent<ShineGloss>(g =>
            {
                g.Paint = c.Parts.PaintMaterial;
                g.ReflectProperty = CarModels.ReflectColorName;
                g.Matte = 0.25f;
            });
        }
        return new GarageSavers(carManagers, reflections, lampSavers);
    }

    /// <summary>The wallet, the inventory of the cars and the save cycle that loads them all at start.</summary>
    public static void AddInventory(GameObject services, IReadOnlyList<GarageCar> cars, GarageSavers savers, Text? moneyText)
    {
        services.AddComponent<Currency>(c =>
        {
            c.Money = GarageCatalog.StartingMoney;
            c.MoneyText = moneyText;
        });
        services.AddComponent<Database_Manager>(d =>
        {
            d.cars = cars.Select(c => c.Record).ToList();
            d.currenActiveCar = 0;
        });
        services.AddComponent<Memory>(m =>
        {
            m.gameMode = GameDebugMode.Normal;
            m.objManager = savers.LampSavers;
            m.matReflection = savers.Reflections;
            m.carManagers = savers.CarManagers;
        });
    }
}
