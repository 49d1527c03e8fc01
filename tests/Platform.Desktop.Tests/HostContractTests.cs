/*
 * Checks the public engine members a host relies on: the screen size, direct views of mesh and
 * texture data, and the tint of a control. No window is opened; only the tint test starts a host,
 * a headless one. The engine and screen size are shared by the whole process, so each test begins
 * and ends with a reset.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Color = Boulevard.Platform.Rendering.Color;
using Mesh = Boulevard.Platform.Rendering.Mesh;
using Texture2D = Boulevard.Platform.Rendering.Texture2D;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>
/// The desktop host reaches the engine only through its public surface (the host contract in the host's
/// README); these check that surface without a window. In the window collection, as the screen size is shared.
/// </summary>
[Collection("window")]
public sealed class HostContractTests : IDisposable
{
    public HostContractTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Engine.Reset();

    [Fact]
    public void The_engine_keeps_its_internals_from_the_desktop_host()
    {
        // A friend entry may carry a public key after a comma, so only the part before it is
        // compared.
        var friends = typeof(Engine).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName.Split(',')[0].Trim());
        Assert.DoesNotContain(typeof(DesktopHost).Assembly.GetName().Name, friends);
    }

    [Fact]
    public void A_host_sets_the_screen_size_and_only_to_a_positive_one()
    {
        HostScreen.SetSize(800, 600);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        Assert.Throws<ArgumentOutOfRangeException>(() => HostScreen.SetSize(0, 600));
        Assert.Throws<ArgumentOutOfRangeException>(() => HostScreen.SetSize(800, -1));
        // A refused call must leave the last good size in place.
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));

        // A reset also brings back the default size, so one test's size does not leak into the
        // next.
        Engine.Reset();
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void The_mesh_views_are_the_meshs_own_arrays()
    {
        var mesh = new Mesh
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        };
        mesh.Triangles = new[] { 0, 2, 1 };
        Assert.True(mesh.ColorSpan.IsEmpty);
        Assert.True(mesh.NormalData.IsEmpty);

        // Written through one view and read through the other: this passes only if both look at
        // the same array.
        mesh.VertexData[1] = new Vector3(2, 0, 0);
        Assert.Equal(new Vector3(2, 0, 0), mesh.VertexSpan[1]);
        Assert.Equal(new[] { 0, 2, 1 }, mesh.TriangleSpan.ToArray());

        mesh.RecalculateNormals();
        // Moving vertex 2 from the Y axis to the Z axis turns the triangle's normal from the Z
        // axis to the Y axis. Only vertex 2 is named as changed, yet vertex 0 is checked below, so
        // the other corners of its triangle must be refreshed too.
        mesh.VertexData[2] = new Vector3(0, 0, 1);
        mesh.RecalculateNormals(new[] { 2 });
        // The partial recalculation owed is worked out when the normals are read.
        var n = mesh.NormalData;
        Assert.Equal(3, n.Length);
        Assert.True(MathF.Abs(n[0].Y) > 0.99f);

        mesh.Colors = new[] { Color.Red, Color.Green, Color.Blue };
        Assert.Equal(Color.Green, mesh.ColorSpan[1]);
    }

    [Fact]
    public void Texture_pixels_run_row_by_row_from_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(2, 1, Color.Red);
        Assert.Equal(6, t.Pixels.Length);
        // Row 1 times width 3 plus column 2 is index 5, the last of six; with the top row first it
        // would be index 2.
        Assert.Equal(Color.Red, t.Pixels[1 * 3 + 2]);
    }

    [Fact]
    public void A_selectable_gives_the_tint_for_its_state()
    {
        using var host = new HeadlessHost();
        var button = new GameObject("Button").AddComponent<Button>();
        Assert.Equal(button.NormalTint, button.StateTint);
        // The tint must follow at once, with no frame run in between.
        button.Interactable = false;
        Assert.Equal(button.DisabledTint, button.StateTint);
    }
}
