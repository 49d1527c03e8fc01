/*
 * Checks a spawner that puts a randomly picked template at each of its points and plays a buy
 * sound. Tests call the spawn method directly, then find the copies by their name prefix among the
 * engine's live objects. Where sound matters, the sound fixture is built first, because its
 * constructor runs the frame that prepares the pools.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.World;

public sealed class SpawnTests : EngineTest
{
    private static Template[] Templates(int count) =>
        Enumerable.Range(0, count).Select(i => new Template($"Prop{i}", root => root.AddComponent<Text>())).ToArray();

    private static Transform Point(Vector3 at, float yaw)
    {
        var p = new GameObject("Point").Transform;
        p.Position = at;
        p.EulerAngles = new Vector3(0, yaw, 0);
        return p;
    }

    /// <summary>
    /// Tests pair these results with points and skip older ones by count, so they rely on the
    /// engine listing objects in creation order.
    /// </summary>
    private static GameObject[] Clones() => Engine.Require().Objects.Where(o => !o.IsDestroyed && o.Name.StartsWith("Prop", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Three_points_and_five_templates_make_three_copies_at_the_points_and_one_buy_sound()
    {
        var sounds = new Sounds(Host);
        var points = new[] { Point(new Vector3(1, 0, 0), 0), Point(new Vector3(0, 2, 0), 90), Point(new Vector3(0, 0, 3), 180) };
        var spawner = new GameObject("Spawner").AddComponent<spawnObjects>(s =>
        {
            s.point = points;
            s.Objetos = Templates(5);
        });

        spawner.Spawn();

        // Five templates but three points: the number of points decides how many copies appear.
        var clones = Clones();
        Assert.Equal(3, clones.Length);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(points[i].Position, clones[i].Transform.Position);
            Assert.Equal(points[i].EulerAngles.Y, clones[i].Transform.EulerAngles.Y, 3);
        }
        Assert.Equal(1, sounds.Playing(sounds.Buy));
        Assert.Equal(0, sounds.Playing(sounds.Click));
    }

    [Fact]
    public void Every_template_can_be_picked_and_the_picks_repeat_with_the_seed()
    {
        var templates = Templates(5);
        var spawner = new GameObject("Spawner").AddComponent<spawnObjects>(s =>
        {
            s.point = new[] { Point(Vector3.Zero, 0) };
            s.Objetos = templates;
        });

        // Copies pile up between calls, so the second call skips the first 100 and returns its
        // own. Reseeding makes both runs draw the same sequence.
        string[] Picks()
        {
            GameRandom.Seed(7);
            var before = Clones().Length;
            for (var i = 0; i < 100; i++)
                spawner.Spawn();
            return Clones().Skip(before).Select(c => c.Name).ToArray();
        }

        var first = Picks();
        // A hundred draws from five templates must include each name; the fixed seed keeps this
        // from failing by chance.
        Assert.Equal(templates.Select(t => t.Name + "(Clone)").Order(), first.Distinct().Order());
        Assert.Equal(first, Picks());
        // No audio library exists here, yet 200 spawns leave a single warning and still make their
        // copies.
        Assert.Equal(new[] { "spawnObjects on Spawner: the audio library (Audio_Library.instance) is not set" }, Warnings);
    }

    [Fact]
    public void Without_templates_nothing_is_spawned_and_no_sound_plays()
    {
        var sounds = new Sounds(Host);
        var spawner = new GameObject("Spawner").AddComponent<spawnObjects>(s => s.point = new[] { Point(Vector3.Zero, 0) });
        spawner.Spawn();
        spawner.Spawn();
        Assert.Empty(Clones());
        Assert.Equal(0, sounds.Playing(sounds.Buy));
        Assert.Equal(new[] { "spawnObjects on Spawner: Objetos has no templates; nothing is spawned" }, Warnings);
    }
}
