namespace Engine.Tweening;

/// <summary>
/// The line a path tween follows from its start through its points: straight segments, or a Catmull-Rom curve
/// through every point with <c>resolution</c> straight pieces per segment. Positions are found by distance along it,
/// so an object on it moves at an even speed.
/// </summary>
public sealed class TweenPath
{
    private readonly Vector3[] samples;
    private readonly float[] distances;

    public TweenPath(Vector3 start, IReadOnlyList<Vector3> points, PathType type, int resolution)
    {
        var all = new Vector3[points.Count + 1];
        all[0] = start;
        for (var i = 0; i < points.Count; i++) all[i + 1] = points[i];
        samples = type == PathType.CatmullRom && all.Length > 2 ? Smooth(all, Math.Max(1, resolution)) : all;
        distances = new float[samples.Length];
        for (var i = 1; i < samples.Length; i++)
            distances[i] = distances[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
    }

    public float Length => distances[^1];

    /// <summary>The point at <paramref name="fraction"/> of the length (clamped to the path).</summary>
    public Vector3 PointAt(float fraction) => PointAt(fraction, out _);

    /// <summary>The point at <paramref name="fraction"/> of the length, and the direction of the path there.</summary>
    public Vector3 PointAt(float fraction, out Vector3 direction)
    {
        direction = Vector3.Zero;
        if (samples.Length == 1) return samples[0];
        var distance = Mathf.Clamp01(fraction) * Length;
        var i = Array.BinarySearch(distances, distance);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, samples.Length - 1);
        while (i < samples.Length - 1 && distances[i] - distances[i - 1] <= 0f) i++;
        var a = samples[i - 1];
        var b = samples[i];
        var span = distances[i] - distances[i - 1];
        direction = (b - a).Normalized;
        return span <= 0f ? b : Vector3.LerpUnclamped(a, b, (distance - distances[i - 1]) / span);
    }

    private static Vector3[] Smooth(Vector3[] points, int resolution)
    {
        var result = new Vector3[(points.Length - 1) * resolution + 1];
        var n = 0;
        for (var s = 0; s < points.Length - 1; s++)
        {
            var p0 = points[Math.Max(0, s - 1)];
            var p1 = points[s];
            var p2 = points[s + 1];
            var p3 = points[Math.Min(points.Length - 1, s + 2)];
            for (var k = 0; k < resolution; k++)
                result[n++] = CatmullRom(p0, p1, p2, p3, (float)k / resolution);
        }
        result[n] = points[^1];
        return result;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
