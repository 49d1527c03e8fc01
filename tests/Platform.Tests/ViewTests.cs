/*
 * Checks what decides where things appear on screen: layer names and masks, camera projection and
 * culling, the drawing order of screen elements, and the immediate-mode GUI matrix. MakeCamera and
 * Element build the objects, and the expected pixels rest on a screen of 1280 by 720. World and
 * viewport coordinates have Y pointing up, while GUI drawing has it pointing down, which decides
 * the direction of turns.
 */
using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

/// <summary>Layers, the camera's projection and frustum, screen-space elements and the immediate-mode matrix.</summary>
public sealed class ViewTests : EngineTest
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt)
    {
        var o = new GameObject("camera");
        o.Transform.Position = position;
        // Comes after the position, because the view direction is computed from where the camera
        // stands.
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void LayersAreFoundByNameAndNumberAndMaskedTogether()
    {
        LayerMask.Define(8, "Markers");
        LayerMask.Define(12, "Minimap");
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(8, LayerMask.NameToLayer("Markers"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        Assert.Equal(-1, LayerMask.NameToLayer(""));
        Assert.Equal("Minimap", LayerMask.LayerToName(12));
        Assert.Equal("", LayerMask.LayerToName(13));
        // A number outside the 32 bits of a mask gives an empty name, as an unnamed layer does,
        // and no exception.
        Assert.Equal("", LayerMask.LayerToName(40));
        // Bits 8, 12 and 0 give 256 + 4096 + 1 = 4353; the unknown name adds no bit.
        Assert.Equal((1 << 8) | (1 << 12) | 1, LayerMask.GetMask("Markers", "Minimap", "Default", "Nowhere"));
        // A name already held by layer 8 cannot be given to another number, and layer 0 cannot be
        // renamed.
        Assert.Throws<ArgumentException>(() => LayerMask.Define(9, "Markers"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Define(0, "Mine"));

        // Layer names last as long as the running engine, so a restart forgets them.
        Restart(() => new HeadlessHost());
        Assert.Equal(-1, LayerMask.NameToLayer("Markers"));
    }

    [Fact]
    public void TheProjectionFollowsTheCameraAndItsLens()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var p = new Vector3(2, 0, 10);
        var before = cam.WorldToViewportPoint(p);
        // The camera now stands level with the point in X, which puts it in the middle of the
        // view. Moving back must give the first result exactly, so no stale projection is kept.
        cam.Transform.Position = new Vector3(2, 0, 0);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(p).X, 4);
        cam.Transform.Position = Vector3.Zero;
        Assert.Equal(before, cam.WorldToViewportPoint(p));
        cam.FieldOfView = 30;
        Assert.True(cam.WorldToViewportPoint(p).X > before.X);
        // Puts the lens back, so that the next comparison with the first result differs by the
        // viewport alone.
        cam.FieldOfView = 60;
        cam.ViewportRect = new Rect(0, 0, 0.5f, 1);
        // Half as wide a view: the same point lies twice as far from the centre.
        Assert.Equal((before.X - 0.5f) * 2, cam.WorldToViewportPoint(p).X - 0.5f, 4);
        var screen = cam.WorldToScreenPoint(p);
        // The view covers the left 640 of 1280 pixels, so the viewport fraction is multiplied by
        // 640 with no offset.
        Assert.Equal(cam.WorldToViewportPoint(p).X * 640, screen.X, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]     // ahead
    [InlineData(0f, 0f, -10f, false)]   // behind
    [InlineData(30f, 0f, 10f, false)]   // far to the right
    [InlineData(0f, 0f, 0.1f, false)]   // nearer than the near plane
    [InlineData(0f, 0f, 2000f, false)]  // beyond the far plane
    [InlineData(0f, 6.5f, 10f, false)]  // above the top (half-angle 30 degrees: 5.77 at 10 m)
    [InlineData(0f, 5.5f, 10f, true)]
    public void FrustumPlanesTellWhatTheCameraSees(float x, float y, float z, bool inside)
    {
        // Standing at X = 100 makes the planes' distances matter as well as their directions.
        var cam = MakeCamera(new Vector3(100, 0, 0), new Vector3(100, 0, 1));
        var planes = new Plane[6];
        cam.GetFrustumPlanes(planes);
        var p = new Vector3(100 + x, y, z);
        // The planes face inwards: a point is in view when it lies on the positive side of all
        // six.
        var all = planes.All(pl => Vector3.Dot(pl.Normal, p) + pl.D >= 0);
        Assert.Equal(inside, all);
        Assert.Equal(inside, cam.IsVisible(new Bounds(p, new Vector3(0.01f))));
    }

    [Fact]
    public void ABoxReachingIntoTheViewIsVisible()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // At 10 m the view ends about 10.3 m to the side. Both boxes are centred at 30, outside
        // it, and the second gets in through its width.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(30, 0, 10), new Vector3(2, 2, 2))));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(30, 0, 10), new Vector3(50, 2, 2))));
        // Turned toward it, the camera sees the small box too.
        cam.Transform.LookAt(new Vector3(30, 0, 10));
        Assert.True(cam.IsVisible(new Bounds(new Vector3(30, 0, 10), new Vector3(2, 2, 2))));
    }

    private static T Element<T>(string name, Vector3 at, int layer = 0) where T : ScreenElement, new()
    {
        var o = new GameObject(name) { Layer = layer };
        // The Z set here is the drawing order, and X and Y are fractions of the camera's view.
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }

    [Fact]
    public void ScreenElementsAreKeptInZOrderAsTheyComeAndGo()
    {
        var top = Element<ScreenIcon>("top", new Vector3(0.5f, 0.5f, 3));
        var low = Element<ScreenText>("low", new Vector3(0.5f, 0.5f, 1));
        var mid = Element<ScreenIcon>("mid", new Vector3(0.5f, 0.5f, 2));
        var tie = Element<ScreenIcon>("tie", new Vector3(0.5f, 0.5f, 2));
        // Lowest Z comes first; "mid" and "tie" share Z = 2 and stand in the order they were made.
        Assert.Equal(new ScreenElement[] { low, mid, tie, top }, ScreenElements.InDrawingOrder());

        mid.Enabled = false;
        top.GameObject.SetActive(false);
        Assert.Equal(new ScreenElement[] { low, tie }, ScreenElements.InDrawingOrder());

        low.Transform.Position = new Vector3(0, 0, 5);
        mid.Enabled = true;
        // "low" moved to the end because its current Z counts. "mid" precedes "tie" again although
        // it was enabled later, so switching an element off and on does not cost it its place.
        Assert.Equal(new ScreenElement[] { mid, tie, low }, ScreenElements.InDrawingOrder());

        GameObject.Destroy(tie.GameObject);
        Host.RunFrame();
        Assert.Equal(new ScreenElement[] { mid, low }, ScreenElements.InDrawingOrder());
    }

    [Fact]
    public void AnElementSitsInItsCamerasViewAndScalesWithItsObject()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 0.5f); // pixels 640..1280 x 0..360
        var icon = Element<ScreenIcon>("icon", new Vector3(0.5f, 0.5f, 0));
        icon.PixelInset = new Rect(-10, -5, 20, 10);
        // The view's centre is pixel (960, 180), and the inset is added to it: 960 - 10 = 950 and
        // 180 - 5 = 175.
        Assert.Equal(new Rect(950, 175, 20, 10), icon.ScreenRectIn(cam));
        icon.Transform.LocalScale = new Vector3(2, 2, 1);
        // The scale doubles the inset's offset as well as its size, so the icon grows about its
        // anchor: 960 - 20 = 940 and 180 - 10 = 170.
        Assert.Equal(new Rect(940, 170, 40, 20), icon.ScreenRectIn(cam));
    }

    [Fact]
    public void TheImmediatePassTurnsWhatFollowsAboutAPivotAndStartsEachFrameStraight()
    {
        var tex = new Texture2D(2, 2);
        var pivot = new Vector2(100, 100);
        Gui.RotateAroundPivot(90, pivot);
        Gui.DrawTexture(new Rect(90, 40, 20, 20), tex); // centred 50 px above the pivot
        // Turns add up, so the next rectangle is drawn at 180 degrees, while the first command
        // keeps the 90 it was recorded with.
        Gui.RotateAroundPivot(90, pivot);
        Gui.DrawRect(new Rect(90, 40, 20, 20), Color.Red);
        var turned = Gui.Commands[0];
        Assert.Equal(90f, turned.RotationDegrees, 3);
        // Clockwise on screen (y down): above the pivot becomes right of it.
        AssertNear(new Vector2(150, 100), turned.ToScreen(new Vector2(100, 50)));
        AssertNear(new Vector2(100, 150), Gui.Commands[1].ToScreen(new Vector2(100, 50)));
        // The absolute value is taken because 180 and -180 are the same turn.
        Assert.Equal(180f, MathF.Abs(Gui.Commands[1].RotationDegrees), 3);

        // By a direction instead of an angle: up turned to point down-left (view axes, y up) is 225 degrees.
        Gui.Matrix = Matrix3x2.Identity;
        Gui.RotateAroundPivot(Vector2.Normalize(new Vector2(-1, -1)), pivot);
        Gui.DrawRect(new Rect(90, 40, 20, 20), Color.Red);
        // Angles are reported between -180 and 180, so 225 reads as 225 - 360 = -135.
        Assert.Equal(-135f, Gui.Commands[2].RotationDegrees, 3);
        // The point 50 above the pivot lands 50 / √2, about 35.4, to the left of it and as far
        // below: roughly (64.6, 135.4).
        AssertNear(new Vector2(100 - 50 / MathF.Sqrt(2), 100 + 50 / MathF.Sqrt(2)), Gui.Commands[2].ToScreen(new Vector2(100, 50)));

        Host.RunFrame();
        Assert.Equal(Matrix3x2.Identity, Gui.Matrix);
        Assert.Empty(Gui.Commands);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
