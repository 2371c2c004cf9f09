using System.Numerics;
using Vantor.Simulation.Content;
using Vantor.Simulation.Maps;
using Vantor.Simulation.Movement;
using Vantor.Simulation.Play;

namespace Vantor.Services.Ghosts;

/// <summary>
/// Whether an uploaded ghost could have been run on its map by the game's player. Every answer that refuses says
/// why in words a player can read; null means the ghost is plausible.
/// </summary>
public static class GhostCheck
{
    /// <summary>Samples a second, as the recorder takes them.</summary>
    public const int SampleRate = 10;

    /// <summary>How far the first sample of a run may lie from the start box (the first 0.1 s of running, spawn height).</summary>
    public const float StartReach = 8f;

    /// <summary>How far a finished run's last sample may lie from a finish (the finish volume is 4 wide, sampled every 0.1 s).</summary>
    public const float FinishReach = 7f;

    /// <summary>Fastest sideways speed the player reaches (a booster push) with room for frame timing, in units a second.</summary>
    public const float MaxHorizontalSpeed = 30f;

    /// <summary>A jump box or booster launch, before gravity takes over.</summary>
    public const float LaunchSpeed = 30f;

    /// <summary>How close to a portal a step must end for the portal to explain a jump.</summary>
    public const float PortalReach = 5f;

    /// <summary>Sideways speed a moving platform may add to its rider.</summary>
    public const float PlatformSpeed = 15f;

    /// <summary>Sample timing: six or seven frames of a 60 Hz game fall between two samples taken every 0.1 s.</summary>
    private const float TimingSlack = 1.25f;

    public sealed record MapFacts(Vector3? Start, IReadOnlyList<Vector3> Finishes, IReadOnlyList<Vector3> Portals, bool HasPlatforms, float HeightRange);

    /// <summary>The places a ghost check needs, read once from a map document.</summary>
    public static MapFacts FactsOf(MapData map)
    {
        var finishes = new List<Vector3>();
        var portals = new List<Vector3>();
        var platforms = false;
        var minY = double.MaxValue;
        var maxY = double.MinValue;
        void Height(double y)
        {
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        foreach (var b in map.data)
        {
            Height(b.y);
            if (b.i < 0 || b.i >= ItemCatalogue.Blocks.Length) continue;
            var kind = ItemCatalogue.Blocks[b.i].Kind;
            var at = new Vector3((float)b.x, (float)b.y, (float)b.z);
            if (kind == CubeType.GameEnd) finishes.Add(at);
            else if (kind == CubeType.Portal) portals.Add(at);
        }
        var defs = ItemCatalogue.AllProps.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var p in map.props ?? new List<PropData>())
        {
            Height(p.y);
            if (!defs.TryGetValue(p.id, out var def)) continue;
            var at = new Vector3((float)p.x, (float)p.y, (float)p.z);
            switch (def.Kind)
            {
                case PropKind.Finish: finishes.Add(at); break;
                case PropKind.Portal: portals.Add(at); break;
                case PropKind.MovingPlatform: platforms = true; break;
            }
        }
        Vector3? start = map.spawn is { } s ? new Vector3((float)s.x, (float)s.y, (float)s.z) : null;
        if (start is { } st) Height(st.Y);
        var range = maxY >= minY ? (float)(maxY - minY) : 0f;
        return new MapFacts(start, finishes, portals, platforms, range);
    }

    /// <summary>Null when the ghost is plausible for the map; else the reason it is refused.</summary>
    public static string? Refusal(GhostData g, MapFacts map)
    {
        var n = g.moves.Count;
        if (n == 0) return "The ghost has no samples.";
        if (n > GhostData.MaxSamples) return $"The ghost has more than {GhostData.MaxSamples} samples.";
        if (g.len != n) return $"The ghost says it has {g.len} samples but holds {n}.";
        if (g.type is not ("king" or "fail")) return "The ghost's type must be \"king\" or \"fail\".";
        if (g.time < 0) return "The ghost's time is negative.";
        // Ten samples a second over the whole seconds of the run: the count may differ by a tenth (and a second of rounding).
        var expected = g.time * SampleRate;
        var slack = Math.Max(expected / 10, SampleRate);
        if (Math.Abs(n - expected) > slack) return $"The ghost holds {n} samples for a run of {g.time} seconds.";

        var first = At(g.moves[0]);
        var last = At(g.moves[^1]);
        if (g.type == "king")
        {
            if (map.Start is not { } start || Vector3.Distance(first, start) > StartReach) return "The ghost's run does not start at the map's start.";
            if (map.Finishes.Count == 0 || map.Finishes.Min(f => Vector3.Distance(last, f)) > FinishReach) return "The ghost's run does not reach the finish.";
        }

        // Falls are the fastest vertical movement: free fall over the map's height, on top of a launch.
        var gravity = MathF.Abs(EarthGravity * MovementTuning.GravityMultiplier);
        var maxVertical = LaunchSpeed + MathF.Sqrt(2f * gravity * (map.HeightRange + 50f));
        var maxHorizontal = MaxHorizontalSpeed + (map.HasPlatforms ? PlatformSpeed : 0f);
        const float dt = 1f / SampleRate;
        for (var i = 1; i < n; i++)
        {
            var a = At(g.moves[i - 1]);
            var b = At(g.moves[i]);
            var d = b - a;
            var horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
            var vertical = MathF.Abs(d.Y) / dt;
            if (horizontal <= maxHorizontal * TimingSlack && vertical <= maxVertical * TimingSlack) continue;
            // A portal moves the player at once: a jump that ends by a portal exit is explained.
            if (map.Portals.Any(p => Vector3.Distance(b, p) <= PortalReach)) continue;
            return $"The ghost moves faster than a player can (sample {i}).";
        }
        return null;
    }

    private const float EarthGravity = 9.81f;

    private static Vector3 At(GhostPos p) => new(p.x / 1000f, p.y / 1000f, p.z / 1000f);
}

/// <summary>What the ghost checks need of each catalogue map, read from its stored document once per version of the map.</summary>
public sealed class GhostMapFacts(Maps.MapCatalogue maps)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long updated, GhostCheck.MapFacts facts)> cache = new();

    public async Task<GhostCheck.MapFacts?> GetAsync(Maps.MapRow map, CancellationToken ct)
    {
        if (cache.TryGetValue(map.Id, out var hit) && hit.updated == map.UpdatedAt) return hit.facts;
        var text = await maps.DocumentAsync(map.Id, ct);
        if (text is null) return null;
        var decoded = MapDocument.Decode(text);
        if (decoded.Map is null) return null;
        var facts = GhostCheck.FactsOf(decoded.Map);
        // Bounded: a busy server forgets and re-reads rather than grow.
        if (cache.Count > 4096) cache.Clear();
        cache[map.Id] = (map.UpdatedAt, facts);
        return facts;
    }
}
