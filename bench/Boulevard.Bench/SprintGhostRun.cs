using System.Numerics;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Game.Scenes;

namespace Boulevard.Bench;

/// <summary>
/// A data directory holding a ghost for the sprint's benchmarks: the first car's run of the course, from rest at
/// 4 m/s² up to 16 m/s, with the heading of the line, as a kept best run would be.
/// </summary>
public sealed class SprintGhostRun : IDisposable
{
    public static readonly SpawnPoint BeforeTheLine = new(new Vector3(-52, 0.05f, -62), 90);

    public SprintGhostRun()
    {
        Directory = Path.Combine(Path.GetTempPath(), "boulevard-bench-ghost-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Course = SprintCourse.FromPlan(TownPlan.Create(), TownJobs.SprintStart.Center);
        Recording = GhostRecording.ForSeconds(SprintCourse.TimeLimitSeconds);
        for (float t = 0, d = 0; d < Course.Length; t += GhostRecording.Step, d += MathF.Min(16f, 4f * t) * GhostRecording.Step)
        {
            var p = Course.PointAt(d, out var heading);
            Recording.Add(p with { Y = 0.16f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(heading.X, heading.Z)));
        }
        Recording.Save(SprintRace.GhostPath(Directory, "Salleiro")!, "Salleiro");
    }

    public string Directory { get; }

    public SprintCourse Course { get; }

    public GhostRecording Recording { get; }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
