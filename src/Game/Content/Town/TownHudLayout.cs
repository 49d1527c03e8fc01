using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Hud;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Hands the town's HUD to its layout, once every feature has built its part: which region each panel, button
/// group and message asks for. A new panel is one more line here (or one call where it is built).
/// </summary>
public static class TownHudLayout
{
    public static void Register(TownSession town, TownMarkers.Made markers)
    {
        var layout = town.Hud.Layout;

        // Placed by others: the minimap in its corner, the tools drawer that slides on the right edge, the barn's
        // camera picture while the barn is visited.
        layout.AddObstacle("Minimap", MinimapCorner.Footprint);
        if (town.World?.Hud.Tools is { } tools)
            layout.AddObstacle("Tools Drawer", () => tools.RectTransform.ScreenRect, tools.RectTransform);
        if (GameObject.FindIncludingInactive("Barn Camera") is { } barnCamera && barnCamera.GetComponent<Camera>() is { } view)
            layout.AddObstacle("Barn Camera", () => view.PixelRect, barnCamera.RectTransform);

        var hud = town.Hud;
        // The bottom edge: the dashboard with the dial beside it, the steering under the left hand, the pedals
        // under the right.
        if (town.World?.Hud.Gauge is { } gauge)
            layout.Add(HudRegion.BottomBand, "Dashboard", hud.Dashboard, gauge);
        else
            layout.Add(HudRegion.BottomBand, "Dashboard", hud.Dashboard);
        // The controls that come and go with the input in use keep their room, so nothing moves when a key hides
        // them or the pointer brings them back; what is never shown at once (driving and on foot) shares one.
        var joystick = GameObject.FindIncludingInactive("Joystick");
        layout.Add(HudRegion.BottomLeft, "Steering", transient: false, reserve: true,
            joystick != null ? [hud.Arrows, hud.Wheel, joystick] : [hud.Arrows, hud.Wheel]);
        Add(layout, HudRegion.BottomRight, "Pedals", false, true, "Throttle Pedal", "Brake Pedal", TownHud.StartButtonName, TownHud.EnterButtonName);

        // The top edge: the job's panel in the middle (its room kept while no job runs), buttons from the corners.
        Add(layout, HudRegion.TopBand, "Job Panel", false, true, "Delivery Panel", TownJobs.DeliveryCaptionName);
        Add(layout, HudRegion.TopLeft, "Steering Modes", false, true, "Tilt Mode Button", "Wheel Mode Button", "Arrow Mode Button", TownActivities.AvatarButtonName);
        layout.Add(HudRegion.TopLeft, "Wallet", hud.Wallet);
        layout.Add(HudRegion.TopLeft, "Leave Car", transient: false, reserve: true, hud.Exit.GameObject);
        Add(layout, HudRegion.TopLeft, "Fireworks Button", false, false, TownFireworks.ToggleName);
        Add(layout, HudRegion.TopLeft, "Lamp Buttons", false, true, CarLights.HeadlightButtonName, CarLights.EngineButtonName,
            CarLights.LeftButtonName, CarLights.HazardButtonName, CarLights.RightButtonName, CarLights.StickerTextName);
        Add(layout, HudRegion.TopLeft, "Gift Clock", false, false, "Gift Panel");
        Add(layout, HudRegion.TopRight, "Menu Button", false, false, PauseMenu.PauseButtonName);
        Add(layout, HudRegion.TopRight, "Radio", false, false, TownRadio.PanelName);

        // What comes and goes: panels places open, the fine, the messages and the signs.
        Add(layout, HudRegion.TopBand, "Fine", true, false, TownHud.FineName);
        Add(layout, HudRegion.TopRight, "Speed Camera Panel", true, false, TownHud.RadarPanelName);
        Add(layout, HudRegion.TopLeft, "Fireworks Panel", true, false, TownFireworks.PanelName);
        Add(layout, HudRegion.LeftColumn, "Service Panel", true, false, TownActivities.ServicePanelName);
        Add(layout, HudRegion.LeftColumn, "Barn Shop", true, false, "Barn Shop");
        layout.Add(HudRegion.Messages, "Message Line", hud.MessageArea);
        Add(layout, HudRegion.Messages, "Sprint Caption", true, false, "Sprint Caption");
        for (var i = 1; i <= 3; i++)
            Add(layout, HudRegion.Messages, "Barn Warning " + i, true, false, "Barn Warning " + i);
        if (town.World?.Hud is { } world)
            world.UseLayout(layout);

        layout.Refresh();
        EdgeMarkers.Attach(markers.Tracking, layout);
        var toggle = new GameObject("HUD Toggle");
        toggle.AddComponent<HudToggle>(h =>
        {
            h.Tracking = markers.Tracking;
            for (var i = 0; i < TownMarkers.MarkerLayers.Length; i++)
                h.MarkerLayers |= 1 << (TownMarkers.FirstMarkerLayer + i);
        });
    }

    // Members found by name; the item is left out, with nothing to place, when none of them is in the town.
    private static void Add(HudLayout layout, HudRegion region, string name, bool transient, bool reserve, params string[] names)
    {
        var members = new List<GameObject>(names.Length);
        foreach (var n in names)
            if (GameObject.FindIncludingInactive(n) is { } obj)
                members.Add(obj);
        if (members.Count > 0)
            layout.Add(region, name, transient, reserve, members.ToArray());
    }
}
