using System.Numerics;
using Quintorax.Game.Content;

namespace Quintorax.Game;

/// <summary>
/// Finds a way through the city along its streets, the way a player reads the map: a shortest path over the
/// intersections, shortened wherever the straight line between two points clears every building.
/// </summary>
public sealed class StreetPlanner
{
    private readonly CityLayout layout;
    private readonly List<int>[] neighbours;
    private readonly float[] cost;
    private readonly int[] previous;
    private readonly bool[] closed;
    private readonly List<int> route = [];

    /// <summary>How far from a building's wall the bot keeps its line, in world units.</summary>
    public float Clearance { get; set; } = 0.9f;

    public StreetPlanner(CityLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        this.layout = layout;
        var n = layout.Intersections.Count;
        neighbours = new List<int>[n];
        for (var i = 0; i < n; i++)
        {
            neighbours[i] = [];
        }

        foreach (var street in layout.Streets)
        {
            neighbours[street.From].Add(street.To);
            neighbours[street.To].Add(street.From);
        }

        cost = new float[n];
        previous = new int[n];
        closed = new bool[n];
    }

    public CityLayout Layout => layout;

    /// <summary>True when a body can walk straight from <paramref name="a"/> to <paramref name="b"/> without touching a building.</summary>
    public bool Clear(Vector3 a, Vector3 b) => IsClear(a, b, Clearance);

    /// <summary>True when no building stands on the line from <paramref name="a"/> to <paramref name="b"/> (seen from above).</summary>
    public bool InSight(Vector3 a, Vector3 b) => IsClear(a, b, 0f);

    private bool IsClear(Vector3 a, Vector3 b, float clearance)
    {
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        var buildings = layout.Buildings;
        for (var i = 0; i < buildings.Count; i++)
        {
            var box = buildings[i];
            var min = new Vector2(box.Min.X - clearance, box.Min.Z - clearance);
            var max = new Vector2(box.Max.X + clearance, box.Max.Z + clearance);
            if (SegmentHitsBox(p, q, min, max))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The next point to head for on the way from <paramref name="from"/> to <paramref name="to"/>: the goal itself when the
    /// line is clear, otherwise the farthest intersection of the street route that can be reached in a straight line.
    /// </summary>
    public Vector3 NextWaypoint(Vector3 from, Vector3 to)
    {
        if (Clear(from, to))
        {
            return to;
        }

        // Something standing off the street (between buildings, in a yard): go where it can be seen from.
        if (Vantage(to, from) is { } spot)
        {
            if (Clear(from, spot))
            {
                return spot;
            }

            to = spot;
        }

        var start = NearestReachable(from);
        var goal = NearestReachable(to, from: false);
        FindRoute(start, goal);
        if (route.Count == 0)
        {
            return to;
        }

        // Take the farthest intersection along the route that is in plain sight.
        var best = layout.Intersections[route[0]];
        for (var i = 1; i < route.Count; i++)
        {
            var point = layout.Intersections[route[i]];
            if (!Clear(from, point))
            {
                break;
            }

            best = point;
        }

        if (Vector2.Distance(new Vector2(best.X, best.Z), new Vector2(from.X, from.Z)) < 1.5f && route.Count > 1)
        {
            best = layout.Intersections[route[1]];
        }

        return best;
    }

    /// <summary>A point with a clear line to <paramref name="target"/>, the nearest to <paramref name="from"/>; one in plain sight of it first.</summary>
    public Vector3? Vantage(Vector3 target, Vector3 from)
    {
        Vector3? best = null;
        var bestScore = float.MaxValue;
        for (var ring = 1; ring <= 6; ring++)
        {
            var radius = ring * 4f;
            for (var k = 0; k < 24; k++)
            {
                var angle = k * MathF.PI * 2f / 24f;
                var p = target + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (p.X < layout.Min.X || p.X > layout.Max.X || p.Z < layout.Min.Y || p.Z > layout.Max.Y || !Clear(p, p) || !Clear(p, target))
                {
                    continue;
                }

                var score = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(from.X, from.Z)) + (Clear(from, p) ? 0f : 500f);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = p;
                }
            }
        }

        return best;
    }

    // The nearest intersection with a clear line to the point (falls back to the nearest one).
    private int NearestReachable(Vector3 point, bool from = true)
    {
        _ = from;
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < layout.Intersections.Count; i++)
        {
            var c = layout.Intersections[i];
            var d = Vector2.DistanceSquared(new Vector2(point.X, point.Z), new Vector2(c.X, c.Z));
            if (d < bestDistance && Clear(point, c))
            {
                bestDistance = d;
                best = i;
            }
        }

        return best >= 0 ? best : layout.NearestIntersection(point);
    }

    private void FindRoute(int start, int goal)
    {
        route.Clear();
        var n = cost.Length;
        Array.Fill(cost, float.MaxValue);
        Array.Fill(previous, -1);
        Array.Clear(closed);
        cost[start] = 0f;
        while (true)
        {
            var current = -1;
            var lowest = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                if (!closed[i] && cost[i] < lowest)
                {
                    lowest = cost[i];
                    current = i;
                }
            }

            if (current < 0)
            {
                return;
            }

            if (current == goal)
            {
                break;
            }

            closed[current] = true;
            foreach (var next in neighbours[current])
            {
                var c = cost[current] + Vector3.Distance(layout.Intersections[current], layout.Intersections[next]);
                if (c < cost[next])
                {
                    cost[next] = c;
                    previous[next] = current;
                }
            }
        }

        for (var at = goal; at >= 0; at = previous[at])
        {
            route.Add(at);
        }

        route.Reverse();
    }

    // Slab test of the segment p..q against the rectangle min..max.
    private static bool SegmentHitsBox(Vector2 p, Vector2 q, Vector2 min, Vector2 max)
    {
        var d = q - p;
        var t0 = 0f;
        var t1 = 1f;
        return Clip(-d.X, p.X - min.X, ref t0, ref t1)
            && Clip(d.X, max.X - p.X, ref t0, ref t1)
            && Clip(-d.Y, p.Y - min.Y, ref t0, ref t1)
            && Clip(d.Y, max.Y - p.Y, ref t0, ref t1);
    }

    private static bool Clip(float denominator, float numerator, ref float t0, ref float t1)
    {
        if (MathF.Abs(denominator) < 1e-9f)
        {
            return numerator >= 0f;
        }

        var t = numerator / denominator;
        if (denominator < 0f)
        {
            if (t > t1)
            {
                return false;
            }

            t0 = MathF.Max(t0, t);
        }
        else
        {
            if (t < t0)
            {
                return false;
            }

            t1 = MathF.Min(t1, t);
        }

        return true;
    }
}
