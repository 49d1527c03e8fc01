/*
 * Tests how Deformar turns collisions into moved vertices. MakeCar builds a car with a collider
 * and a body mesh and runs it past the first rate-limit period, Hit hands the component a made-up
 * contact, and the frames run after that let it apply the dent. Offsets then gives each vertex's
 * displacement from the shape kept in Car, and Index finds a vertex of the Row mesh by its x. A
 * hit made while a period is still running is gathered with others, so tests that dent twice run
 * 15 frames to get past it. One test calls Deformar.Dent directly to compare its two ways of
 * finding vertices.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Body;

public sealed class DeformarTests : EngineTest
{
    /// <summary>A row of vertices along x, every 0.25 from -8 to 8, on the car's centre line.</summary>
    private static Mesh Row()
    {
        // There are 65 vertices because both ends count: -8 + 64 * 0.25 = 8. Steps of a quarter
        // are exact in floats, which the exact comparisons below rely on.
        var v = new Vector3[65];
        for (var i = 0; i < v.Length; i++)
            v[i] = new Vector3(-8 + i * 0.25f, 0, 0);
        var mesh = new Mesh("Row") { Vertices = v };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Original is the shape after the warm-up and before any hit, the baseline for Offsets.
    /// </summary>
    private sealed record Car(GameObject Root, Rigidbody Body, Deformar Dents, MeshFilter Filter, Vector3[] Original);

    /// <summary>A car at rest (kinematic, so nothing moves it) with a body mesh, warmed past the first rate-limit period.</summary>
    private Car MakeCar(float area = 1, Action<Rigidbody>? body = null, Mesh? mesh = null)
    {
        var root = new GameObject("Car");
        var rb = root.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.IsKinematic = true;
            r.Drag = 0;
            // Runs after the defaults, so a test can override them, for instance to make the body
            // non-kinematic and give it a speed.
            body?.Invoke(r);
        });
        var collider = root.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 4));
        var part = new GameObject("Bodywork");
        part.Transform.SetParent(root.Transform);
        var filter = part.AddComponent<MeshFilter>(f => f.Mesh = mesh ?? Row());
        var dents = root.AddComponent<Deformar>(d =>
        {
            d.meshes = new MeshFilter?[] { filter };
            d.colisores = new Collider?[] { collider };
            d.areaDeDeform = area;
        });
        // 15 frames of 0.02 s are 0.3 s, after which the next hit is applied within a single
        // frame.
        Frames(15);
        return new Car(root, rb, dents, filter, filter.Mesh!.Vertices);
    }

    /// <summary>
    /// Calls the collision handler directly, so the test picks the exact point, relative velocity
    /// and normal without the physics. The default normal points to -z: a car moving along +z at
    /// 0.6 has a velocity of -0.6 along it.
    /// </summary>
    private static void Hit(Deformar dents, Vector3 point, Vector3 relativeVelocity, Vector3? normal = null) =>
        ((Component)dents).OnCollisionEnter(new Collision(dents, relativeVelocity,
            new[] { new ContactPoint(point, normal ?? new Vector3(0, 0, -1)) }));

    /// <summary>
    /// Offsets are in mesh space. The car stands at the origin without rotation, so world hit
    /// points and vertex positions can be compared directly.
    /// </summary>
    private static Vector3[] Offsets(Car car)
    {
        var now = car.Filter.Mesh!.Vertices;
        var d = new Vector3[now.Length];
        for (var i = 0; i < d.Length; i++)
            d[i] = now[i] - car.Original[i];
        return d;
    }

    /// <summary>
    /// The inverse of the positions in Row: x = 0 gives 32 and x = 1.75 gives 39. Rounding keeps a
    /// slightly inexact quotient from falling to the vertex before.
    /// </summary>
    private static int Index(float x) => (int)MathF.Round((x + 8) / 0.25f);

    /// <summary>
    /// Two limits apply in turn. A contact counts if the car's velocity along the normal is below
    /// -0.6 or the relative speed is above √3; the averaged impact must then have a squared length
    /// above 1.5. (1, 0.5, 0.5) gives exactly 1.5 and is dropped, while 0.51 in the last place
    /// gives 1.5101 and dents.
    /// </summary>
    public static TheoryData<float, Vector3, bool> CountingCases => new()
    {
        // car speed into the contact normal, relative velocity, dents
        { 0.6f, new Vector3(1, 1, 1), false },      // -0.6 along the normal and a relative speed of exactly √3: no trace
        { 0.61f, new Vector3(1, 1, 1), true },      // below -0.6 along the normal counts
        { 0.6f, new Vector3(1, 1, 1.01f), true },   // a relative speed above √3 counts on its own
        { 0f, new Vector3(1, 0.5f, 0.5f), false },  // does not count
        { 1f, new Vector3(1, 0.5f, 0.5f), false },  // counts, but an averaged impact of squared length exactly 1.5 is dropped
        { 1f, new Vector3(1, 0.5f, 0.51f), true },
    };

    [Theory]
    [MemberData(nameof(CountingCases))]
    public void Only_contacts_hard_enough_leave_a_dent(float speed, Vector3 relative, bool dents)
    {
        // The body has to be non-kinematic to carry a speed; without gravity and drag it keeps the
        // exact value the thresholds are tested with.
        var car = MakeCar(body: r => r.IsKinematic = false);
        car.Body.Velocity = new Vector3(0, 0, speed);

        Hit(car.Dents, Vector3.Zero, relative);
        Frames(1);

        var moved = Offsets(car)[Index(0)].Length();
        Assert.Equal(dents, moved > 0);
    }

    /// <summary>
    /// If the dropped hit at x = -4 stayed in the sums, the hit at x = 4 would be averaged with it
    /// to x = 0, leaving a dent there and none at 4.
    /// </summary>
    [Fact]
    public void A_dropped_weak_impact_is_discarded_with_its_sums()
    {
        var car = MakeCar(body: r => r.IsKinematic = false);
        car.Body.Velocity = new Vector3(0, 0, 1);
        Hit(car.Dents, new Vector3(-4, 0, 0), new Vector3(1, 0.5f, 0.5f));
        Frames(1);
        Assert.All(Offsets(car), o => Assert.Equal(Vector3.Zero, o));

        // Stopping the car keeps it in place while the next period passes, so the second hit's
        // point still matches the row.
        car.Body.Velocity = Vector3.Zero;
        Frames(15);
        Hit(car.Dents, new Vector3(4, 0, 0), new Vector3(0, 0, -10));
        Frames(15);

        var offsets = Offsets(car);
        Assert.True(offsets[Index(4)].Length() > 0);
        Assert.Equal(Vector3.Zero, offsets[Index(0)]);  // no dent half way to the dropped impact
    }

    /// <summary>
    /// The push at the centre is 10 * 0.02 * 2 = 0.4. The cut-off compares the squared distance
    /// with the area, but the weight uses the plain distance: at 1.75 it is 6.25 / 8, a push of
    /// 0.3125. The fall-off therefore does not reach zero at the edge: the weight is still about
    /// 0.75 just inside 2 m and nothing moves from there on.
    /// </summary>
    [Fact]
    public void At_rest_the_push_at_the_impact_point_is_the_impact_times_the_damage_and_falls_off_to_the_edge()
    {
        var car = MakeCar(area: 4);
        Hit(car.Dents, Vector3.Zero, new Vector3(0, 0, -10));
        Frames(1);

        var offsets = Offsets(car);
        var u = new Vector3(0, 0, -10) * 0.02f;
        Assert.Equal(u * 2, offsets[Index(0)]);
        // Inside the area (squared distance below 4) the weight is (2·4 − d) / (2·4); at exactly 4 nothing moves.
        Assert.Equal(u * 2 * (8 - 1.75f) / 8, offsets[Index(1.75f)]);
        Assert.Equal(Vector3.Zero, offsets[Index(2)]);
        Assert.Equal(Vector3.Zero, offsets[Index(-2)]);
    }

    [Fact]
    public void A_moving_car_pushes_harder_by_its_speed_when_the_dent_is_applied()
    {
        var car = MakeCar(area: 4, body: r => r.IsKinematic = false);
        car.Body.Velocity = new Vector3(5, 0, 0);  // along the row: the point velocity does not count the contact
        Hit(car.Dents, car.Root.Transform.Position, new Vector3(0, 0, -10));
        Frames(1);

        var offsets = Offsets(car);
        var centre = car.Root.Transform.InverseTransformPoint(car.Root.Transform.Position);
        Assert.Equal(0, centre.Length(), 3);
        var largest = 0f;
        foreach (var o in offsets)
            largest = MathF.Max(largest, o.Length());
        // The speed factor is 5 * 0.2 + 1 = 2, so the largest offset is 0.8, twice the 0.4 of the
        // same hit on a car at rest.
        Assert.Equal(0.2f * 2 * (5 * 0.2f + 1), largest, 3);
    }

    [Fact]
    public void Two_hits_within_one_period_make_one_dent_at_their_average_point()
    {
        var car = MakeCar(area: 1);
        // This first dent starts a new period, so the two hits that follow are held back and
        // averaged instead of being applied one by one.
        Hit(car.Dents, Vector3.Zero, new Vector3(0, 0, -10));
        Frames(1);
        var first = Offsets(car);

        Hit(car.Dents, new Vector3(-4, 0, 0), new Vector3(0, 0, -10));
        Hit(car.Dents, new Vector3(6, 0, 0), new Vector3(0, 0, -30));
        Frames(15);

        var offsets = Offsets(car);
        // With an area of 1 the averaged dent, at (-4 + 6) / 2 = 1, reaches less than 1 m, so the
        // vertices at the two real hit points must stay as they were.
        Assert.Equal(first[Index(-4)], offsets[Index(-4)]);
        Assert.Equal(first[Index(6)], offsets[Index(6)]);
        // The average: at x = 1, pushed by the mean velocity (0, 0, -20).
        Assert.Equal(new Vector3(0, 0, -20) * 0.02f * 2, offsets[Index(1)] - first[Index(1)]);
    }

    /// <summary>
    /// A hit of speed 60 pushes about 60 * 0.02 * 2 = 2.4 at its centre, so a few around the same
    /// place would pass 2.5 without a bound. The last check, that the largest offset equals 2.5,
    /// shows that the bound was really reached.
    /// </summary>
    [Fact]
    public void However_many_hits_land_no_vertex_moves_farther_than_the_bound()
    {
        var car = MakeCar(area: 9);
        for (var i = 0; i < 40; i++)
        {
            Hit(car.Dents, new Vector3(i % 5 - 2, 0, 0), new Vector3(i % 3 - 1, 1, -60));
            Frames(8);
        }

        var largest = 0f;
        foreach (var o in Offsets(car))
        {
            Assert.True(o.Length() <= 2.5f + 1e-4f, $"offset {o.Length()}");
            largest = MathF.Max(largest, o.Length());
        }
        Assert.Equal(2.5f, largest, 3);
    }

    [Fact]
    public void Switching_off_restores_the_captured_shape_with_its_normals_and_bounds_and_a_shared_model_never_changes()
    {
        var shared = Box();
        var other = new GameObject("Parked").AddComponent<MeshFilter>(f => f.Mesh = shared);
        // The area of 40 reaches over 6 m, more than the whole box, so the hit moves the mesh's
        // extremes and its bounds have to change.
        var car = MakeCar(area: 40, mesh: shared);
        var normals = car.Filter.Mesh!.Normals;
        var bounds = car.Filter.Mesh.Bounds;

        Hit(car.Dents, new Vector3(0, 0, 1), new Vector3(0, 0, -40));
        Frames(1);
        Assert.NotEqual(car.Original, car.Filter.Mesh.Vertices);
        Assert.NotEqual(bounds, car.Filter.Mesh.Bounds);
        // The dented filter must have a mesh of its own: the parked car still holds the shared
        // one, whose vertices must not move.
        Assert.NotSame(shared, car.Filter.Mesh);
        Assert.Same(shared, other.Mesh);
        Assert.Equal(car.Original, shared.Vertices);

        car.Dents.Enabled = false;
        Assert.Equal(car.Original, car.Filter.Mesh.Vertices);
        Assert.Equal(bounds, car.Filter.Mesh.Bounds);
        Assert.Equal(normals, car.Filter.Mesh.Normals);

        // Switching on again must capture the shape anew and dent as before; 15 frames leave room
        // for a fresh rate-limit period.
        car.Dents.Enabled = true;
        Hit(car.Dents, new Vector3(0, 0, 1), new Vector3(0, 0, -40));
        Frames(15);
        Assert.NotEqual(car.Original, car.Filter.Mesh.Vertices);
    }

    public static TheoryData<bool, bool> EmptyCases => new()
    {
        // meshes listed, colliders listed
        { false, true },
        { true, false },
    };

    /// <summary>
    /// The lists are changed while the component is off, so switching it on has to cope with an
    /// empty one. The hit is hard enough to dent a normal car, so an unmoved mesh is down to the
    /// empty list.
    /// </summary>
    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void Without_meshes_or_colliders_nothing_is_deformed(bool withMeshes, bool withColliders)
    {
        var car = MakeCar();
        car.Dents.Enabled = false;
        if (!withMeshes)
            car.Dents.meshes = Array.Empty<MeshFilter?>();
        if (!withColliders)
            car.Dents.colisores = Array.Empty<Collider?>();
        car.Dents.Enabled = true;

        Hit(car.Dents, Vector3.Zero, new Vector3(0, 0, -10));
        Frames(15);

        Assert.Equal(car.Original, car.Filter.Mesh!.Vertices);
    }

    /// <summary>
    /// Without a rigid body there is no speed to add, so the push is that of a car at rest, 0.4 at
    /// the centre. The empty slot and the missing body give one warning each, and neither may stop
    /// the valid mesh from denting.
    /// </summary>
    [Fact]
    public void Empty_mesh_slots_and_a_missing_rigid_body_are_reported_and_the_rest_still_dents()
    {
        var root = new GameObject("Wreck");
        var collider = root.AddComponent<BoxCollider>();
        var filter = root.AddComponent<MeshFilter>(f => f.Mesh = Row());
        var original = filter.Mesh!.Vertices;
        var dents = root.AddComponent<Deformar>(d =>
        {
            d.meshes = new MeshFilter?[] { null, filter };
            d.colisores = new Collider?[] { collider };
            d.areaDeDeform = 1;
        });
        Frames(15);

        Hit(dents, Vector3.Zero, new Vector3(0, 0, -10));
        Frames(1);

        Assert.Equal(new Vector3(0, 0, -10) * 0.02f * 2, filter.Mesh.Vertices[Index(0)] - original[Index(0)]);
        Assert.Equal(2, Warnings.Length);
    }

    [Fact]
    public void A_dent_leaves_the_normals_and_bounds_a_full_recompute_would_give()
    {
        // A corner dent: the patch around it gets new normals, the rest of the box keeps its own.
        var car = MakeCar(area: 0.8f, mesh: Box());
        var mesh = car.Filter.Mesh!;
        var before = mesh.Normals;

        Hit(car.Dents, new Vector3(0.9f, 0.4f, 1.9f), new Vector3(-30, -20, -40));
        Frames(1);
        Hit(car.Dents, new Vector3(-0.2f, 0.5f, 1.6f), new Vector3(0, -30, -30));
        Frames(15);

        // The full recompute runs on a copy, so the dented mesh keeps the normals and bounds
        // Deformar gave it for the comparison.
        var full = new Mesh(mesh);
        full.RecalculateNormals();
        full.RecalculateBounds();
        var normals = mesh.Normals;
        var expected = full.Normals;
        var changed = 0;
        for (var i = 0; i < normals.Length; i++)
        {
            Assert.True((normals[i] - expected[i]).Length() < 1e-5f, $"normal {i}: {normals[i]} against {expected[i]}");
            if ((normals[i] - before[i]).Length() > 1e-4f)
                changed++;
        }
        // The box has 6 * 81 = 486 vertices. At least one normal must differ and at most half may,
        // so a dent that changed nothing, or disturbed the whole box, fails.
        Assert.InRange(changed, 1, normals.Length / 2);
        Assert.Equal(full.Bounds, mesh.Bounds);
    }

    [Fact]
    public void The_cell_sweep_moves_what_a_pass_over_every_vertex_moves_inwards_and_outwards()
    {
        // The same impacts through the cell grid and through a plain pass over all vertices: near the grid's edges,
        // off its corners, pushing in and out, so the culling, the vector lanes and the grown bounds are all tried.
        var swept = Box(20);
        var plain = new Mesh(swept);
        var original = swept.Vertices;
        var cells = new VertexCells(original);
        // Each path passes its own array by reference and keeps it from one impact to the next, so
        // neither sees the other's entries.
        int[] moved = Array.Empty<int>(), scratch = Array.Empty<int>();
        var impacts = new (Vector3 Point, Vector3 Push)[]
        {
            (new Vector3(0.9f, 0.4f, 1.9f), new Vector3(-0.3f, -0.2f, -0.4f)),
            (new Vector3(0, 0.6f, 0), new Vector3(0, 0.5f, 0)),
            (new Vector3(-1.3f, -0.7f, -2.4f), new Vector3(0.2f, 0.1f, 0.3f)),
            (new Vector3(1, 0, 0.5f), new Vector3(0.4f, 0, 0)),
            (new Vector3(0.95f, 0.1f, 0.4f), new Vector3(-0.6f, 0, 0)),
            (new Vector3(5, 5, 5), new Vector3(1, 1, 1)),
        };
        // The impacts build on each other: each starts from the shape the last one left, so the
        // cells must still find vertices that have moved away from their first place. Positions
        // may differ by rounding only, but the bounds must be exactly those of a full recompute
        // after each impact.
        foreach (var (point, push) in impacts)
        {
            Deformar.Dent(swept, original, cells, point, push, 1.5f, 0.6f, 0.3f, ref moved);
            Deformar.Dent(plain, original, null, point, push, 1.5f, 0.6f, 0.3f, ref scratch);

            var a = swept.Vertices;
            var b = plain.Vertices;
            for (var i = 0; i < a.Length; i++)
                Assert.True((a[i] - b[i]).Length() < 1e-5f, $"vertex {i}: {a[i]} against {b[i]}");
            var box = new Mesh(swept);
            box.RecalculateBounds();
            Assert.Equal(box.Bounds, swept.Bounds);
        }
        // Guards against both paths agreeing merely because nothing moved.
        Assert.NotEqual(original, swept.Vertices);
        var full = new Mesh(swept);
        full.RecalculateNormals();
        var normals = swept.Normals;
        var expected = full.Normals;
        for (var i = 0; i < normals.Length; i++)
            Assert.True((normals[i] - expected[i]).Length() < 1e-5f, $"normal {i}: {normals[i]} against {expected[i]}");
    }

    /// <summary>A closed box of 2 × 1 × 4 made of a grid on each face, so dents have vertices to move.</summary>
    internal static Mesh Box(int cells = 8)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var half = new Vector3(1, 0.5f, 2);
        // Each of the six faces gets its own (cells + 1)² vertices, and those along an edge are
        // repeated rather than shared, so normals are not averaged across the edges. The default
        // of 8 cells makes 486 vertices.
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var start = v.Count;
                for (var i = 0; i <= cells; i++)
                {
                    for (var j = 0; j <= cells; j++)
                    {
                        var a = -1 + 2f * i / cells;
                        var b = -1 + 2f * j / cells;
                        var p = axis switch
                        {
                            0 => new Vector3(sign, a, b),
                            1 => new Vector3(a, sign, b),
                            _ => new Vector3(a, b, sign),
                        };
                        v.Add(p * half);
                    }
                }
                for (var i = 0; i < cells; i++)
                {
                    for (var j = 0; j < cells; j++)
                    {
                        // k is the vertex at row i and column j of this face and r the one in the
                        // next row: with 8 cells, i = 1 and j = 2 on the first face they are 11
                        // and 20. Opposite faces use the same grid directions, so the triangle
                        // order is reversed with the sign to make their normals point opposite
                        // ways.
                        int k = start + i * (cells + 1) + j, r = k + cells + 1;
                        if (sign > 0)
                            t.AddRange(new[] { k, r, k + 1, k + 1, r, r + 1 });
                        else
                            t.AddRange(new[] { k, k + 1, r, k + 1, r + 1, r });
                    }
                }
            }
        }
        var mesh = new Mesh("Box") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
