/*
 * Checks the data side of rendering without drawing anything: mesh normals, bounds and validation,
 * copying and sharing of materials, and the camera's mapping between world, viewport and pixels.
 * The mesh tests share a cube built away from the origin, so results that ignore its position
 * fail. The camera tests place a camera by position and Euler angles and compare projected points
 * with values worked out by hand for a 1280 by 720 screen. Pixel and viewport y grow upwards.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Tests;

public sealed class RenderModelTests : EngineTest
{
    /// <summary>A cube of side 2 centred on (1, 2, 3): four vertices per face, wound clockwise seen from outside.</summary>
    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // A basis (u, v) on the face with u x v = n. Seen from outside, where the viewer's right is
            // n x up in this left-handed world, corners 0,1,2,3 run clockwise: the front face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            // The y faces take X as u because crossing Y with itself gives zero, which cannot be
            // normalized. Taking v as n x u then makes u x v equal n on all six faces.
            var v = Vector3.Cross(n, u);
            var b = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                vertices.Add(new Vector3(1, 2, 3) + n + su * u + sv * v);
            // Splits the face into two triangles along the diagonal from corner 0 to corner 2. The
            // offset b moves on by 4 per face, so the second face uses 4 to 7, and the cube ends
            // with 24 vertices and 36 indices.
            triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        // Vertices go in before triangles, because the indices are checked against the vertices
        // present when they are set.
        var mesh = new Mesh("cube") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    [Fact]
    public void CubeNormalsPointOutwardsAndBoundsEnclose()
    {
        var mesh = Cube();
        // Remembered so the test can show that recalculating raises the version.
        var version = mesh.Version;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Assert.True(mesh.Version > version);

        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        Assert.Equal(24, normals.Length);
        var centre = new Vector3(1, 2, 3);
        for (var i = 0; i < 24; i++)
        {
            Assert.Equal(1f, normals[i].Length(), 4);
            // Each face's normal is its axis: the vertex lies one unit along it from the centre.
            Assert.Equal(1f, Vector3.Dot(normals[i], vertices[i] - centre), 4);
        }
        Assert.Equal(centre, mesh.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), mesh.Bounds.Size);
        // Centre (1, 2, 3) less half the size, (1, 1, 1).
        Assert.Equal(new Vector3(0, 1, 2), mesh.Bounds.Min);
    }

    [Fact]
    public void MeshArraysAreCopiesAndTrianglesAreChecked()
    {
        var mesh = Cube();
        var v = mesh.Vertices;
        // Changes the returned array only; reading the property again must still give the old
        // first vertex.
        v[0] = new Vector3(100, 0, 0);
        Assert.NotEqual(v[0], mesh.Vertices[0]);
        // With 24 vertices the highest valid index is 23, so 24 is refused; the next line fails
        // because two indices do not form a triangle.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1, 24 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        // Without vertices there is nothing to enclose, and the bounds fall back to the default
        // value instead of keeping the old box.
        mesh.Vertices = Array.Empty<Vector3>();
        mesh.RecalculateBounds();
        Assert.Equal(default, mesh.Bounds);
    }

    [Fact]
    public void CopyPropertiesFromTakesEveryPropertyAndStaysIndependent()
    {
        var source = new Material("Transparent/Diffuse", "paint");
        source.Color = Color.Red;
        source.SetColor(Material.EmissionColorName, Color.Blue);
        source.SetFloat("_Glossiness", 0.7f);
        var target = new Material("Standard", "body");
        // A property the source lacks: copying must remove it, so the copy replaces the whole set
        // and does not merge.
        target.SetFloat("_Old", 1);

        target.CopyPropertiesFrom(source);
        Assert.Equal("body", target.Name);
        Assert.Equal("Transparent/Diffuse", target.Shader);
        Assert.True(target.IsTransparent);
        Assert.Equal(Color.Red, target.Color);
        Assert.Equal(Color.Blue, target.GetColor(Material.EmissionColorName));
        Assert.Equal(0.7f, target.GetFloat("_Glossiness"));
        Assert.False(target.HasProperty("_Old"));

        // Changed after the copy to show that the two materials do not share their property
        // storage.
        source.Color = Color.Green;
        Assert.Equal(Color.Red, target.Color);
        Assert.Equal(Color.White, target.GetColor("_Missing"));
    }

    [Fact]
    public void ARendererMaterialIsItsOwnCopyOfTheSharedOne()
    {
        var shared = new Material { Color = Color.Red };
        var obj = new GameObject("car");
        var a = obj.AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        // Reading Material gives the renderer its own copy, so blue does not reach the shared red
        // one. From then on SharedMaterial returns that copy too.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(a.Material, a.SharedMaterial);
    }

    private Camera MakeCamera(Vector3 position, Vector3 euler)
    {
        var o = new GameObject("camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void APointStraightAheadIsTheViewportCentre_RightIsLargerXAndUpIsLargerY()
    {
        var cam = MakeCamera(new Vector3(5, 1, 5), new Vector3(0, 90, 0)); // looking along +X
        var ahead = cam.WorldToScreenPoint(new Vector3(15, 1, 5));
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);
        // Z is the distance along the view direction, 15 - 5 = 10, not a normalized depth.
        Assert.Equal(10f, ahead.Z, 3);

        var right = cam.WorldToScreenPoint(new Vector3(15, 1, 4)); // camera's right is world -Z
        var up = cam.WorldToScreenPoint(new Vector3(15, 2, 5));
        Assert.True(right.X > ahead.X, $"right {right}");
        Assert.Equal(ahead.Y, right.Y, 2);
        Assert.True(up.Y > ahead.Y, $"up {up}");

        // This point lies 5 units behind the camera; the negative z is how a caller can tell.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 5)).Z < 0);
    }

    [Fact]
    public void APointOnTheEdgeOfTheFieldOfViewIsOnTheViewportEdge()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90; // vertical half-angle 45 degrees
        var top = cam.WorldToViewportPoint(new Vector3(0, 10, 10));
        Assert.Equal(1f, top.Y, 3);
        // At depth 10 and a half-angle of 45 degrees the view reaches 10 units up, and 10 times
        // the aspect ratio sideways.
        var side = cam.WorldToViewportPoint(new Vector3(10 * cam.Aspect, 0, 10));
        Assert.Equal(1f, side.X, 3);
    }

    [Fact]
    public void ViewportRectInPixelsAndItsCentre()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 0.5f);
        // Half of 1280 by 720, starting at the middle of the width. The aspect ratio follows this
        // rectangle, and its centre is 640 + 320 = 960 by 180.
        Assert.Equal(new Rect(640, 0, 640, 360), cam.PixelRect);
        Assert.Equal(640f / 360f, cam.Aspect, 4);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(180f, centre.Y, 2);

        // The other direction: 320 / 1280 = 0.25 and 360 / 720 = 0.5.
        cam.PixelRect = new Rect(0, 360, 320, 360);
        Assert.Equal(new Rect(0, 0.5f, 0.25f, 0.5f), cam.ViewportRect);

        var (origin, direction) = cam.ScreenPointToRay(cam.PixelRect.Center);
        Assert.Equal(Vector3.Zero, origin);
        Assert.True(Vector3.Distance(Vector3.UnitZ, direction) < 1e-4f);
    }

    [Fact]
    public void MainCameraAndCullingMask()
    {
        var a = MakeCamera(Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(Vector3.Zero, Vector3.Zero);
        a.Depth = 2;
        b.Depth = 1;
        // With no camera marked as main, the one with the lower depth is chosen, although it was
        // made second. The mark set below outranks depth.
        Assert.Same(b, Camera.Main);
        a.IsMain = true;
        Assert.Same(a, Camera.Main);
        // Bit n of the mask stands for layer n, so only layer 5 is drawn.
        a.CullingMask = 1 << 5;
        Assert.True(a.DrawsLayer(5));
        Assert.False(a.DrawsLayer(0));
    }
}
