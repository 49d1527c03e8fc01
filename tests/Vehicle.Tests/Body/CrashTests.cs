/*
 * Drives a car into a wall through the real physics, so that Deformar gets its contacts from the
 * simulation and not from made-up collisions. The shape is read before the crash and compared
 * afterwards: the front must have moved within the bound, the rear not at all. Switching the
 * component off must bring the first shape back.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Body;

public sealed class CrashTests : EngineTest
{
    [Fact]
    public void A_car_driven_into_a_wall_dents_its_front_within_the_bound_keeps_its_collider_and_is_whole_again_when_switched_off()
    {
        var wall = new GameObject("Wall");
        // The wall is 1 m thick, so its near face is at z = 11.5. The car's nose is 2 m ahead of
        // its centre and touches once the car reaches z = 9.5.
        wall.Transform.Position = new Vector3(0, 0, 12);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 4, 1));

        var car = new GameObject("Car");
        var body = car.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Mass = 1200;
        });
        var collider = car.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 4));
        var shell = new GameObject("Shell");
        shell.Transform.SetParent(car.Transform);
        var filter = shell.AddComponent<MeshFilter>(f => f.Mesh = DeformarTests.Box());
        var dents = car.AddComponent<Deformar>(d =>
        {
            d.meshes = new MeshFilter?[] { filter };
            d.colisores = new Collider?[] { collider };
            d.areaDeDeform = 4;  // a 2 m reach, so the rear stays as it was
        });
        // One frame lets the components start before the undented shape is read.
        Frames(1);
        var original = filter.Mesh!.Vertices;
        body.Velocity = new Vector3(0, 0, 50 / 3.6f);

        // At 50 km/h (13.9 m/s) the wall is reached after about 0.7 s; these frames cover 2 s.
        Frames(100);

        Assert.True(car.Transform.Position.Z < 12, "the wall stopped the car");
        var now = filter.Mesh.Vertices;
        var front = 0f;
        for (var i = 0; i < now.Length; i++)
        {
            var moved = (now[i] - original[i]).Length();
            Assert.True(moved <= dents.MaximaDistorcao + 1e-4f, $"vertex {i} moved {moved}");
            if (original[i].Z > 1.9f)
                front = MathF.Max(front, moved);
            if (original[i].Z < -1.9f)
                Assert.Equal(original[i], now[i]);
        }
        Assert.True(front > 0.05f, $"the front moved only {front}");
        Assert.Equal((new Vector3(2, 1, 4), Vector3.Zero), (collider.Size, collider.Center));

        dents.Enabled = false;
        Assert.Equal(original, filter.Mesh.Vertices);
    }
}
