using System.Numerics;

namespace Nightmarsh.Desktop.Rendering;

/// <summary>
/// Which of the frame's lamps get a shadow map, and how strongly their shadows show. The nearest few to the eye get one;
/// a lamp's shadow fades out as it nears the shadow distance, and as it nears the distance of the nearest lamp left
/// without a map, so when two lamps trade places the one losing its map has already faded to plain light: no seam,
/// no pop. A lamp without a map lights exactly as a mapped one at strength 0.
/// </summary>
internal sealed class LampShadowChoice
{
    /// <summary>Over this many units of distance a lamp's shadow fades in as it pulls ahead of the first lamp without a map.</summary>
    public const float RankFade = 4f;
    /// <summary>Share of the shadow distance where a lamp's shadow starts to fade out.</summary>
    public const float FadeFrom = 0.7f;

    private readonly List<(float Distance, int Lamp)> byDistance = new();

    /// <summary>For each lamp of the frame, its map's tile (or -1) and its shadow's strength (0 to 1).</summary>
    public int[] Tile { get; private set; } = Array.Empty<int>();
    public float[] Strength { get; private set; } = Array.Empty<float>();
    /// <summary>How many lamps got a map.</summary>
    public int Mapped { get; private set; }

    /// <summary>Chooses among <paramref name="count"/> lamps at <paramref name="positions"/>, for an eye, at most <paramref name="maps"/> maps.</summary>
    public void Choose(Vector3 eye, ReadOnlySpan<Vector3> positions, int count, int maps, float shadowDistance)
    {
        if (Tile.Length < count) { Tile = new int[count]; Strength = new float[count]; }
        byDistance.Clear();
        for (int i = 0; i < count; i++)
        {
            Tile[i] = -1;
            Strength[i] = 0f;
            float d = Vector3.Distance(eye, positions[i]);
            if (d < shadowDistance) byDistance.Add((d, i));
        }
        byDistance.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Lamp.CompareTo(b.Lamp));
        // The first lamp left without a map: the others' shadows fade as they near it. None left: the distance ends them.
        float firstLeftOut = byDistance.Count > maps ? byDistance[maps].Distance : shadowDistance;
        Mapped = 0;
        for (int r = 0; r < byDistance.Count && r < maps; r++)
        {
            var (d, lamp) = byDistance[r];
            float strength = Math.Clamp((firstLeftOut - d) / RankFade, 0f, 1f) * (1f - SmoothStep(FadeFrom * shadowDistance, shadowDistance, d));
            if (strength <= 0f) continue;
            Strength[lamp] = strength;
            Tile[lamp] = Mapped++;
        }
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
