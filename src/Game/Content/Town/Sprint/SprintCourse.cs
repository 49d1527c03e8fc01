using System.Numerics;

namespace Boulevard.Game.Content.Town.Sprint;

/// <summary>
/// The sprint's course, read from the town's lanes: east along the avenue's eastbound lane from the start
/// line, right at the east middle crossing, and south down that street to the finish before the ring.
/// The line is plain data; <see cref="Project"/> finds where a car is on it without allocating.
/// </summary>
public sealed class SprintCourse
{
    /// <summary>A run ends when the car is further than this from the course's line, metres.</summary>
    public const float OffCourseMetres = 12f;

    /// <summary>A run that has not finished after this many seconds ends; the ghost's buffer holds this much.</summary>
    public const float TimeLimitSeconds = 60f;

    /// <summary>Metres down the southbound street, from its stop line, to the finish.</summary>
    public const float FinishAlongStreet = 82.5f;

    /// <summary>
    /// No car covers the course faster than from rest at a constant 1.5 g (more than any tyre holds) up to
    /// 250 km/h (above every car's governed top speed): a saved best below that is damage, not a time.
    /// </summary>
    public const float MaxAcceleration = 1.5f * 9.81f, MaxSpeed = 250f / 3.6f;

    private readonly float[] _at;

    private SprintCourse(Vector3[] points)
    {
        Points = points;
        _at = new float[points.Length];
        for (var i = 1; i < points.Length; i++)
            _at[i] = _at[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        Length = _at[^1];
        var last = points[^1] - points[^2];
        FinishHeading = Vector3.Normalize(last with { Y = 0 });
    }

    /// <summary>The course's line on the ground, start first.</summary>
    public Vector3[] Points { get; }

    public float Length { get; }

    public Vector3 Start => Points[0];

    public Vector3 Finish => Points[^1];

    /// <summary>The way the course runs through the finish.</summary>
    public Vector3 FinishHeading { get; }

    /// <summary>The least time a run of this course can take (see <see cref="MaxAcceleration"/>), seconds.</summary>
    public float MinSeconds
    {
        get
        {
            var accelDistance = MaxSpeed * MaxSpeed / (2 * MaxAcceleration);
            if (Length <= accelDistance)
                return MathF.Sqrt(2 * Length / MaxAcceleration);
            return MaxSpeed / MaxAcceleration + (Length - accelDistance) / MaxSpeed;
        }
    }

    /// <summary>A course through the given points (tests and benchmarks lay their own).</summary>
    public static SprintCourse Through(Vector3[] points)
    {
        if (points.Length < 2)
            throw new ArgumentException("a course needs two points at least");
        return new SprintCourse(points);
    }

    /// <summary>The town's course, from the start line at <paramref name="start"/> (on the avenue's eastbound lane).</summary>
    public static SprintCourse FromPlan(TownPlan plan, Vector3 start)
    {
        // The eastbound lane of the avenue that the start line crosses.
        TownLane? avenue = null;
        foreach (var lane in plan.Lanes)
        {
            if (lane.Street < 0)
                continue;
            var a = lane.Points[0];
            var b = lane.Points[^1];
            if (b.X > a.X && MathF.Abs(a.Z - start.Z) < 1f && MathF.Abs(b.Z - start.Z) < 1f && a.X < start.X && start.X < b.X)
                avenue = lane;
        }
        if (avenue == null)
            throw new InvalidOperationException("no eastbound lane through the sprint's start");
        // The right turn at its end (heading south), and the street lane it leads to.
        TownLane? turn = null;
        foreach (var id in avenue.Next)
        {
            var c = plan.Lanes[id];
            if (c.Next.Count == 1 && plan.Lanes[c.Next[0]] is var after && after.Points[^1].Z < after.Points[0].Z - 1f
                && MathF.Abs(after.Points[^1].X - after.Points[0].X) < 1f)
                turn = c;
        }
        if (turn == null)
            throw new InvalidOperationException("no right turn at the end of the sprint's avenue");
        var street = plan.Lanes[turn.Next[0]];

        var pts = new List<Vector3> { new(start.X, 0, avenue.Points[0].Z) };
        foreach (var p in avenue.Points)
            if (p.X > start.X + 0.5f)
                pts.Add(p);
        for (var i = 1; i < turn.Points.Length; i++)
            pts.Add(turn.Points[i]);
        var run = 0f;
        for (var i = 1; i < street.Points.Length && run < FinishAlongStreet; i++)
        {
            var seg = Vector3.Distance(street.Points[i - 1], street.Points[i]);
            if (run + seg >= FinishAlongStreet)
            {
                pts.Add(TownPlan.PointAt(street.Points, FinishAlongStreet));
                break;
            }
            run += seg;
            pts.Add(street.Points[i]);
        }
        return new SprintCourse(pts.ToArray());
    }

    /// <summary>
    /// Metres along the course of the point nearest to <paramref name="p"/> (on the ground), and how far
    /// <paramref name="p"/> is from it. <paramref name="segment"/> carries the last answer's segment from call
    /// to call; only the segments near it are tried, so a car found once is followed at a fixed cost.
    /// </summary>
    public float Project(Vector3 p, ref int segment, out float offset)
    {
        var flat = p with { Y = 0 };
        var from = Math.Max(0, segment - 2);
        var to = Math.Min(Points.Length - 2, segment + 4);
        var best = float.PositiveInfinity;
        var along = 0f;
        for (var i = from; i <= to; i++)
        {
            var a = Points[i] with { Y = 0 };
            var d = (Points[i + 1] with { Y = 0 }) - a;
            var len2 = d.LengthSquared();
            var t = len2 <= 1e-6f ? 0 : Math.Clamp(Vector3.Dot(flat - a, d) / len2, 0, 1);
            var dist = Vector3.DistanceSquared(flat, a + d * t);
            if (dist < best)
            {
                best = dist;
                segment = i;
                along = _at[i] + (_at[i + 1] - _at[i]) * t;
            }
        }
        offset = MathF.Sqrt(best);
        return along;
    }

    /// <summary>The point <paramref name="distance"/> metres along the course, and the way it runs there.</summary>
    public Vector3 PointAt(float distance, out Vector3 heading)
    {
        var i = 0;
        while (i < Points.Length - 2 && _at[i + 1] < distance)
            i++;
        var seg = _at[i + 1] - _at[i];
        var t = seg <= 0 ? 0 : Math.Clamp((distance - _at[i]) / seg, 0, 1);
        var d = Points[i + 1] - Points[i];
        heading = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : FinishHeading;
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }
}
