/*
 * Lays out the tuning panel and wires its sliders to the components that receive them; no slider
 * change is handled here. Shine, tint and volume are single rows, while each car has its own pair
 * of ride height rows in a group of its own. Build needs the shop's view with one group array per
 * car already in it, and at least one car, since the glass of the first is read directly.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Components;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>The tuning panel, bottom left: shine, window tint, ride height of the car in use, and the effects volume.</summary>
internal static class GarageTuningUi
{
    private const float Width = 350;
    private const float Height = 318;
    private const float RowHeight = 38;
    private const float LabelWidth = 128;
    private const float SliderWidth = 178;

    /// <summary>Ride height range of the coilovers, centimetres from the factory height.</summary>
    public const float LowestCm = -10;
    public const float HighestCm = 6;

    public static void Build(Transform canvas, GameObject services, IReadOnlyList<GarageCar> cars, ActiveCarView view, Material_Reflection[] reflections)
    {
        var panel = SceneKit.Image("Tuning Panel", canvas, GarageTheme.BottomLeft, new Vector2(16, 16), new Vector2(Width, Height), GarageTheme.Panel).Transform;
        SceneKit.Image("Tuning Edge", panel, GarageTheme.TopLeft, Vector2.Zero, new Vector2(Width, 4), GarageTheme.PanelEdge);
        SceneKit.Label("Tuning Title", panel, GarageTheme.TopLeft, new Vector2(14, -12), new Vector2(300, 28), $"TUNING  <color={GarageTheme.MutedHex}>car in use</color>", 22, TextAnchor.MiddleLeft);

        var y = 48f;
        var shine = Row(panel, "Shine", y, 0, 100, 50, whole: true);
        y += RowHeight;
        var tint = Row(panel, "Window tint", y, 0.15f, 0.95f, CarModels.GlassColor.A);
        y += RowHeight;

        SceneKit.Label("Ride Height Header", panel, GarageTheme.TopLeft, new Vector2(14, -y), new Vector2(140, 24), $"<color={GarageTheme.MutedHex}>RIDE HEIGHT</color>", 14, TextAnchor.MiddleLeft);
        // Every car's group is placed at this one height, so the groups lie on top of each other
        // and y moves on just once, after the loop.
        var suspensionTop = y;
        foreach (var car in cars)
        {
            var group = SceneKit.Panel(car.Name + " Suspension", panel, GarageTheme.TopLeft, new Vector2(0, -suspensionTop), new Vector2(Width, RowHeight * 2 + 24));
            var hint = SceneKit.Label(car.Name + " Suspension Hint", group.Transform, GarageTheme.TopLeft, new Vector2(150, 0), new Vector2(Width - 164, 24),
                $"<color={GarageTheme.MutedHex}>fit coilovers to adjust</color>", 14, TextAnchor.MiddleRight).GameObject;
            // The car's name keeps the slider names apart and yields what FrontSliderName builds,
            // the car plus " Front Slider"; the caption shows just "Front".
            var front = Row(group.Transform, car.Name + " Front", 24, LowestCm, HighestCm, 0, whole: true, caption: "Front");
            var rear = Row(group.Transform, car.Name + " Rear", 24 + RowHeight, LowestCm, HighestCm, 0, whole: true, caption: "Rear");
            var item = car.Suspension;
            item.Slider1 = front.Slider;
            item.Slider2 = rear.Slider;
            // The same two sliders go to the suspension item above and to RideHeight here, so both
            // see one setting. Wheelbase is taken as 0.66 of the design's length: 4 gives 2.64.
            car.Parts.Root.AddComponent<RideHeight>(r =>
            {
                r.Chassis = car.Parts.Chassis.Transform;
                r.Front = front.Slider;
                r.Rear = rear.Slider;
                r.FrontLabel = front.Label;
                r.RearLabel = rear.Label;
                r.LockedHint = hint;
                r.Item = item;
                r.Wheelbase = car.Parts.Design.Length * 0.66f;
            });
            group.SetActive(car.Index == 0);
            // Replaces the car's array with a longer one inside the view's own list, so that its
            // entry holds the parts panel and the suspension group together.
            view.Groups[car.Index] = view.Groups[car.Index].Append(group).ToArray();
        }
        y += 24 + 2 * RowHeight;

        // Shortened by 74 to 104, so it ends at 14 + 128 + 104 = 246 and leaves room for the mute
        // box at 258.
        var volume = Row(panel, "Effects", y, 0, 100, 100, whole: true, sliderWidth: SliderWidth - 74);
        var mute = SceneKit.Toggle(GarageScene.MuteToggleName, panel, GarageTheme.TopLeft, new Vector2(LabelWidth + 14 + SliderWidth - 62, -y - 5), new Vector2(26, 26), false);
        SceneKit.Label("Mute Caption", panel, GarageTheme.TopLeft, new Vector2(LabelWidth + 14 + SliderWidth - 32, -y), new Vector2(60, 36), "Mute", 17, TextAnchor.MiddleLeft);

        // Begins on the first car's glass and disabled; TuningPanel receives it together with the
        // glass of all the cars.
        var alpha = services.AddComponent<Alpha_Control>(a =>
        {
            a._slider = tint.Slider;
            a._material = cars[0].Parts.GlassMaterial;
            a.Enabled = false;
        });
        foreach (var r in reflections)
            r._slider = shine.Slider;
        // Glass follows the order of the list and Reflections the car index, so the two line up
        // only while a car's position equals its index.
        services.AddComponent<TuningPanel>(t =>
        {
            t.View = view;
            t.Shine = shine.Slider;
            t.Reflections = reflections;
            t.Tint = tint.Slider;
            t.Alpha = alpha;
            t.Glass = cars.Select(c => c.Parts.GlassMaterial).ToArray();
            t.Volume = volume.Slider;
            t.Mute = mute;
            t.ReflectProperty = CarModels.ReflectColorName;
        });
    }

    private sealed record SliderRow(Slider Slider, Text Label);

    /// <summary>
    /// The object names come from name, and the visible text from caption when one is given, so a
    /// caption can change without breaking lookups by name.
    /// </summary>
    private static SliderRow Row(Transform parent, string name, float y, float min, float max, float value, bool whole = false, string? caption = null, float sliderWidth = SliderWidth)
    {
        var label = SceneKit.Label(name + " Label", parent, GarageTheme.TopLeft, new Vector2(14, -y), new Vector2(LabelWidth, RowHeight), caption ?? name, 18, TextAnchor.MiddleLeft);
        var slider = SceneKit.Slider(name + " Slider", parent, GarageTheme.TopLeft, new Vector2(14 + LabelWidth, -y - 8), new Vector2(sliderWidth, 22), min, max, value, whole);
        return new SliderRow(slider, label);
    }
}
