using System.Numerics;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The minimap's streets, legend and parked car, against the road network and the places' own markers.</summary>
public sealed class TownMinimapTests : TownTest
{
    private static MinimapDisplay Minimap => LocationManager.Find()!.Minimap!;

    private static MinimapOverlay Overlay => GameObject.Find(TownMarkers.OverlayName)!.GetComponent<MinimapOverlay>()!;

    /// <summary>The world point the streets picture shows at a pixel of the map, undoing its placing, turn and crop.</summary>
    private static Vector3 WorldUnder(Vector2 pixel)
    {
        var icon = Overlay.StreetsIcon!;
        var streets = Overlay.Streets!;
        var inset = icon.PixelInset;
        var q = pixel - inset.Center;
        var a = -icon.Rotation * MathF.PI / 180f;
        var unturned = new Vector2(q.X * MathF.Cos(a) - q.Y * MathF.Sin(a), q.X * MathF.Sin(a) + q.Y * MathF.Cos(a));
        var uv = icon.UvRect.Center + new Vector2(unturned.X / inset.Width * icon.UvRect.Width, unturned.Y / inset.Height * icon.UvRect.Height);
        var metres = uv * streets.Texture.Width / StreetMap.TexelsPerMetre;
        return new Vector3(streets.Origin.X + metres.X, 0, streets.Origin.Y + metres.Y);
    }

    private static Vector2 CentreOf(Rect r) => r.Center;

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void The_streets_texture_holds_every_lane_of_the_network_and_none_of_the_blocks()
    {
        Start();
        Host.RunFrames(2);
        var streets = Overlay.Streets!;
        var lanes = Town.Traffic.Network.Lanes;
        Assert.NotEmpty(lanes);
        foreach (var lane in lanes)
            for (var i = 1; i < lane.Points.Length; i++)
            {
                var mid = (lane.Points[i - 1] + lane.Points[i]) / 2;
                Assert.True(streets.IsStreet(mid), $"lane {lane.Id} at {mid} is not drawn");
            }
        // The middles of the grid's blocks and the ground outside the ring road hold no street.
        foreach (var x in new[] { -120f, 0f, 120f })
            foreach (var z in new[] { -120f, 0f, 120f })
                Assert.False(streets.IsStreet(new Vector3(x, 0, z)), $"the block at {x}, {z} is drawn as street");
        Assert.False(streets.IsStreet(new Vector3(-230, 0, 0)));
        Assert.Equal(StreetMap.StreetColor.A, streets.Texture.GetPixel((int)((lanes[0].Points[0].X - streets.Origin.X) * StreetMap.TexelsPerMetre),
            (int)((lanes[0].Points[0].Z - streets.Origin.Y) * StreetMap.TexelsPerMetre)).A, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(215)]
    public void The_streets_turn_with_the_view_under_the_places_markers(float heading)
    {
        Start(new SpawnPoint(TownPlaces.AvenueWest.Position, heading));
        Host.RunFrames(120);
        var map = Minimap;
        var camera = map.Tracking_Camera!.Transform.Position;
        // The map's centre shows the ground under the tracking camera.
        Assert.True(FlatDistance(WorldUnder(Overlay.Frame.Center), camera) < 1, $"centre shows {WorldUnder(Overlay.Frame.Center)}, camera at {camera}");
        var checkedPlaces = 0;
        for (var i = 0; i < map.Tracked_Locations.Count; i++)
        {
            var place = map.Tracked_Locations[i].Transform.Position;
            // Places beyond the map sit on its rim, not at their distance.
            if (FlatDistance(place, camera) * map.Distance_Scale > 0.4f * map.Minimap_Scale)
                continue;
            // The display puts a marker's lower-left corner 5 px before and below the place's point, whatever its size.
            var inset = map.Minimap_Markers[i].PixelInset;
            var marker = new Vector2(inset.X + 5, inset.Y + 5);
            var under = WorldUnder(marker);
            Assert.True(FlatDistance(under, place) < 3, $"{map.Tracked_Locations[i].GameObject.Name}'s marker is over {under}, the place at {place}");
            checkedPlaces++;
        }
        Assert.True(checkedPlaces >= 3, $"only {checkedPlaces} places on the map");
        // Whatever the turn, the picture covers the whole frame and is cut to it.
        var icon = Overlay.StreetsIcon!;
        Assert.Equal(Overlay.Frame, icon.ClipInset);
        Assert.True(icon.PixelInset.Width >= Overlay.Frame.Width * MathF.Sqrt(2) - 0.01f);
    }

    [Fact]
    public void The_legend_names_each_kind_in_the_maps_colours_under_the_map()
    {
        Start();
        Host.RunFrames(120);
        var legend = Overlay.Legend;
        Assert.Equal(TownMarkers.LegendCaptions, legend.Select(r => r.Text!.Text));
        Assert.Equal(new[] { "Garage", "Casino", "Fuel", "Barn", "Delivery", "Money", "Your car", "You" }, TownMarkers.LegendCaptions);
        var frame = Overlay.Frame;
        foreach (var row in legend)
        {
            Assert.True(row.Icon!.IsActiveAndEnabled && row.Text!.IsActiveAndEnabled, row.Caption);
            Assert.True(row.Text.PixelInset.YMax <= frame.Y && row.Text.PixelInset.Y >= 0, $"{row.Caption} at {row.Text.PixelInset}, the map at {frame}");
            Assert.True(row.Text.PixelInset.XMax <= Platform.Hosting.Screen.Width, row.Caption);
        }
        // Each place's line is coloured as its marker on the map, and pictured by its badge.
        var map = Minimap;
        foreach (var (caption, placeName) in new[] { ("Garage", "Garage Place"), ("Casino", "Casino Place"), ("Fuel", "Petrol Station Place"), ("Barn", "Barn Place") })
        {
            var place = GameObject.Find(placeName)!.GetComponent<Location>()!;
            var marker = map.Minimap_Markers[map.Tracked_Locations.IndexOf(place)];
            var row = legend.Single(r => r.Caption == caption);
            Assert.Equal(marker.Color, row.Icon!.Color);
            Assert.Same(marker.Texture, row.Icon.Texture);
        }
        var delivery = legend.Single(r => r.Caption == "Delivery").Icon!.Color;
        var money = legend.Single(r => r.Caption == "Money").Icon!.Color;
        Assert.NotEqual(delivery, money);
        Assert.Contains(map.Minimap_Markers, m => m.Enabled && m.Color == money);
    }

    [Fact]
    public void The_parked_car_is_marked_where_it_stands_while_the_player_is_on_foot()
    {
        Start(new SpawnPoint(TownPlaces.AvenueWest.Position, 90));
        Host.RunFrames(60);
        var mark = Overlay.CarMark!;
        Assert.False(mark.IsActiveAndEnabled, "marked while driving");

        Assert.True(Town.OnFoot.GetOut());
        var car = Car.Transform.Position;
        // Off to one side as well as ahead, so the mark is placed on both axes of the map.
        Town.Avatar.Place(car + new Vector3(20, 0, 25), 0);
        Host.RunFrames(90);
        Assert.True(mark.IsActiveAndEnabled, "not marked on foot");
        var at = WorldUnder(CentreOf(mark.PixelInset));
        Assert.True(FlatDistance(at, car) < 3, $"the mark is over {at}, the car at {car}");
        // The walker faces north, the car east: its picture points right.
        Assert.Equal(-90, ((mark.Rotation % 360) + 540) % 360 - 180, 0);

        Town.Avatar.Place(car - Car.Transform.Right * 1.8f, 90);
        Host.RunFrames(2);
        Assert.True(Town.OnFoot.GetIn());
        Host.RunFrames(2);
        Assert.False(mark.IsActiveAndEnabled, "still marked behind the wheel");
    }
}
