using System.Numerics;
using Vantor.Engine;
using Vantor.Simulation.Maps;

namespace Vantor.Art;

/// <summary>
/// A map's picture for lists and uploads, drawn on the processor without a window: the blocks and props of the
/// document seen from above at an angle, in their own colours, lit by the map's sky sun, over the sky's gradient.
/// A small depth-buffered rasteriser at twice the size, averaged down, so edges stay smooth.
/// </summary>
public static class MapThumbnail
{
    public const int Width = 300, Height = 200;

    /// <summary>The picture as JPEG (or PNG) bytes.</summary>
    public static byte[] Render(MapData doc, bool png = false)
    {
        var image = RenderImage(doc);
        return png ? ImageCodec.EncodePng(image) : ImageCodec.EncodeJpeg(image, 88);
    }

    /// <summary>A coloured triangle; <see cref="Fit"/> marks the ones the view is framed on.</summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Color, bool Fit = true);

    private static readonly Lazy<Vector3[]> blockTop = new(() => ItemCatalogue.Blocks.Select(b => Avg(b.Tex2)).ToArray());
    private static readonly Lazy<Vector3[]> blockSide = new(() => ItemCatalogue.Blocks.Select(b => Avg(b.Tex1)).ToArray());
    private static readonly Lazy<Dictionary<int, Vector3>> palette = new(() => Palette.CreateColors().ToDictionary(c => c.id, c => new Vector3(c.color.X, c.color.Y, c.color.Z)));
    private static readonly Lazy<Dictionary<string, PropDef>> defs = new(() => ItemCatalogue.AllProps.ToDictionary(p => p.Name));

    // Lava is lava whatever colour its prop carries, as in the world.
    private static readonly Vector3 LavaColor = new(1f, 0.4f, 0.05f);

    private static Vector3 Avg(int tile)
    {
        var c = WorldTextures.TileAverage(tile);
        return new Vector3(c.R / 255f, c.G / 255f, c.B / 255f);
    }

    public static Picture RenderImage(MapData doc, int width = Width, int height = Height)
    {
        var sky = GameSkies.All[Math.Clamp(doc.skyboxId, 0, GameSkies.All.Length - 1)];
        var tris = Triangles(doc);
        const int ss = 2;
        int w = width * ss, h = height * ss;
        var color = new Vector3[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        Vector3 top = V(sky.Look.TopColor), horizon = V(sky.Look.HorizonColor);
        for (var y = 0; y < h; y++)
        {
            var t = MathF.Pow(y / (float)(h - 1), 0.8f);
            var c = Vector3.Lerp(top, horizon, t);
            for (var x = 0; x < w; x++) color[y * w + x] = c;
        }

        if (tris.Count > 0)
        {
            var view = ViewOf(doc, tris);
            if (view != View.Chase)
            {
                // The wider views frame the part of the course nearest the start, about two fifths of it: enough to
                // show its shape, near enough that it does not shrink to a line.
                var from = doc.spawn is { } sp && double.IsFinite(sp.x + sp.y + sp.z) ? new Vector3((float)sp.x, (float)sp.y, (float)sp.z) : tris[0].A;
                var order = Enumerable.Range(0, tris.Count).OrderBy(k => Vector3.DistanceSquared((tris[k].A + tris[k].B + tris[k].C) / 3f, from)).ToList();
                var keep = Math.Max(Math.Min(order.Count, 600), order.Count * 2 / 5);
                for (var k = 0; k < order.Count; k++) tris[order[k]] = tris[order[k]] with { Fit = k < keep };
            }
            // Chase: from behind and above the start, turned a little to one side, looking down along the course's
            // first part in perspective, so the start is large and the rest of the course leads away into the
            // picture. Overview: the whole course from high at three quarters. Side: the whole course from beside
            // its long axis and low, so its climbs and drops show as such.
            // The camera then backs off just far enough that every framed part fits inside the picture.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var tr in tris.Where(t => t.Fit))
            {
                min = Vector3.Min(min, Vector3.Min(tr.A, Vector3.Min(tr.B, tr.C)));
                max = Vector3.Max(max, Vector3.Max(tr.A, Vector3.Max(tr.B, tr.C)));
            }
            var centre = (min + max) / 2;
            var spawn = doc.spawn is { } s && double.IsFinite(s.x + s.y + s.z) ? new Vector3((float)s.x, (float)s.y, (float)s.z) : centre;
            var toward = new Vector3(centre.X - spawn.X, 0, centre.Z - spawn.Z);
            var reach = Math.Clamp(toward.Length(), 8f, 20f);
            var axis = toward.LengthSquared() > 1 ? MathF.Atan2(toward.X, toward.Z) : 0f;
            var (yaw, pitch) = view switch
            {
                View.Overview => (axis + 0.8f, 0.8f),
                View.Side => (axis + MathF.PI / 2f - 0.25f, 0.3f),
                _ => (axis + 0.45f, 0.56f),
            };
            var fwd = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
            var up = Vector3.Cross(fwd, right);
            // The frame's centre sits between the start and the middle of the framed part, leaning to the start.
            var aim = view == View.Chase ? Vector3.Lerp(spawn, centre, 0.6f) : centre;
            var tanY = MathF.Tan(32f * MathF.PI / 180f) * 0.9f;
            var tanX = tanY * w / h;
            var distance = 12f;
            foreach (var tr in tris)
            {
                if (!tr.Fit) continue;
                foreach (var p in new[] { tr.A, tr.B, tr.C })
                {
                    var d = p - aim;
                    var along = Vector3.Dot(d, fwd);
                    distance = Math.Max(distance, Math.Abs(Vector3.Dot(d, right)) / tanX - along);
                    distance = Math.Max(distance, Math.Abs(Vector3.Dot(d, up)) / tanY - along);
                }
            }
            distance = Math.Min(distance, 400f);
            var eye = aim - fwd * distance;
            var focal = h / 2f / MathF.Tan(32f * MathF.PI / 180f);
            var sun = Vector3.Normalize(-sky.SunDirection);
            var fogColor = horizon;
            var fogNear = distance * 0.5f;
            var fogFar = distance * 1.8f + reach + 20f;

            foreach (var tr in tris)
            {
                var n = Vector3.Cross(tr.B - tr.A, tr.C - tr.A);
                if (n.LengthSquared() < 1e-12f) continue;
                n = Vector3.Normalize(n);
                // Faces wound either way: light the side that looks at the camera.
                if (Vector3.Dot(n, (tr.A + tr.B + tr.C) / 3 - eye) > 0) n = -n;
                var light = 0.5f + 0.5f * Math.Max(0f, Vector3.Dot(n, sun)) + 0.12f * n.Y;
                var baseColor = tr.Color * Math.Clamp(light, 0.35f, 1.15f);
                if (!Project(tr.A, out var a) || !Project(tr.B, out var b) || !Project(tr.C, out var c)) continue;
                Raster(a, b, c, baseColor);
            }

            bool Project(Vector3 p, out Vector3 s)
            {
                var d = p - eye;
                var z = Vector3.Dot(d, fwd);
                s = default;
                if (z < 0.5f) return false;
                s = new Vector3(w / 2f + Vector3.Dot(d, right) / z * focal, h / 2f - Vector3.Dot(d, up) / z * focal, z);
                return true;
            }

            void Raster(Vector3 a, Vector3 b, Vector3 c, Vector3 col)
            {
                // Triangles reaching far off the picture (close to the eye) are not worth filling.
                if (Math.Max(Math.Abs(a.X), Math.Max(Math.Abs(b.X), Math.Abs(c.X))) > 20 * w) return;
                var minX = Math.Max(0, (int)MathF.Floor(Math.Min(a.X, Math.Min(b.X, c.X))));
                var maxX = Math.Min(w - 1, (int)MathF.Ceiling(Math.Max(a.X, Math.Max(b.X, c.X))));
                var minY = Math.Max(0, (int)MathF.Floor(Math.Min(a.Y, Math.Min(b.Y, c.Y))));
                var maxY = Math.Min(h - 1, (int)MathF.Ceiling(Math.Max(a.Y, Math.Max(b.Y, c.Y))));
                var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-6f) return;
                for (var y = minY; y <= maxY; y++)
                    for (var x = minX; x <= maxX; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                        var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                        var w2 = 1 - w0 - w1;
                        if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                        var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                        var i = y * w + x;
                        if (z >= depth[i]) continue;
                        depth[i] = z;
                        // A little haze with distance from the camera's side of the course.
                        var fog = Math.Clamp((z - fogNear) / fogFar, 0f, 1f) * 0.55f;
                        color[i] = Vector3.Lerp(col, fogColor, fog);
                    }
            }
        }

        var img = new Picture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (var dy = 0; dy < ss; dy++)
                    for (var dx = 0; dx < ss; dx++) sum += color[(y * ss + dy) * w + x * ss + dx];
                sum /= ss * ss;
                img.SetPixel(x, y, new Color32(B(sum.X), B(sum.Y), B(sum.Z)));
            }
        return img;
    }

    /// <summary>How a map's picture is composed, chosen by the shape of the course so a list of them looks varied.</summary>
    public enum View
    {
        /// <summary>From behind the start along the first stretch: long courses that lead away.</summary>
        Chase,
        /// <summary>The whole course from high at three quarters: compact courses that wind about.</summary>
        Overview,
        /// <summary>The whole course from beside it and low: courses that climb and drop.</summary>
        Side,
    }

    /// <summary>The view that shows this course's character best.</summary>
    public static View ViewOf(MapData doc) => ViewOf(doc, Triangles(doc));

    private static View ViewOf(MapData doc, List<Tri> tris)
    {
        if (tris.Count == 0) return View.Chase;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in tris)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
        }
        var size = max - min;
        var length = MathF.Max(size.X, size.Z);
        var breadth = MathF.Min(size.X, size.Z);
        if (size.Y > 14f && size.Y > length * 0.12f) return View.Side;
        if (length < 70f || breadth > length * 0.45f) return View.Overview;
        return View.Chase;
    }

    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static Vector3 V(Color c) => new(c.R, c.G, c.B);

    /// <summary>The visible faces of the blocks and the parts of the props, as coloured triangles in the world.</summary>
    private static List<Tri> Triangles(MapData doc)
    {
        var tris = new List<Tri>();
        var blocks = ItemCatalogue.Blocks;
        var cells = new Dictionary<(int, int, int), int>();
        var data = doc.data ?? new List<BlockData>();
        // Long courses are framed on the part nearest the start, so the picture shows the course up close rather
        // than as a thin line; the rest runs off towards the edge.
        var framed = new HashSet<(int, int, int)>();
        for (var k = 0; k < data.Count; k++)
        {
            var b = data[k];
            if (b is null || b.i < 0 || b.i >= blocks.Length || !double.IsFinite(b.x + b.y + b.z)) continue;
            if (Math.Abs(b.x) > 1e6 || Math.Abs(b.y) > 1e6 || Math.Abs(b.z) > 1e6) continue;
            cells[((int)Math.Round(b.x), (int)Math.Round(b.y), (int)Math.Round(b.z))] = b.i;
        }
        var sx = doc.spawn?.x ?? 0;
        var sy = doc.spawn?.y ?? 0;
        var sz = doc.spawn?.z ?? 0;
        if (!double.IsFinite(sx + sy + sz)) sx = sy = sz = 0;
        var near = cells.Keys.OrderBy(c => (c.Item1 - sx) * (c.Item1 - sx) + (c.Item2 - sy) * (c.Item2 - sy) + (c.Item3 - sz) * (c.Item3 - sz)).ToList();
        var fitCount = near.Count > 160 ? Math.Max(160, near.Count / 5) : near.Count;
        foreach (var c in near.Take(fitCount)) framed.Add(c);
        bool Opaque((int, int, int) c) => cells.TryGetValue(c, out var i) && blocks[i].Kind is not (CubeType.Leaf or CubeType.Glass);
        foreach (var ((x, y, z), i) in cells)
        {
            var fit = framed.Contains((x, y, z));
            var kind = blocks[i].Kind;
            if (kind is CubeType.Portal or CubeType.NULL) continue;
            // Glass reads better lighter than its mostly clear tile.
            var topColor = kind == CubeType.Glass ? new Vector3(0.75f, 0.88f, 0.95f) : blockTop.Value[i];
            var sideColor = kind == CubeType.Glass ? new Vector3(0.65f, 0.8f, 0.9f) : blockSide.Value[i];
            for (var f = 1; f < 6; f++)
            {
                var nrm = CubeFaces.FaceNormals[f];
                var next = (x + (int)nrm.X, y + (int)nrm.Y, z + (int)nrm.Z);
                if (Opaque(next)) continue;
                var corners = CubeFaces.FaceCorners[f];
                var o = new Vector3(x, y, z);
                var col = f == 1 ? topColor : sideColor;
                tris.Add(new Tri(o + corners[0], o + corners[1], o + corners[2], col, fit));
                tris.Add(new Tri(o + corners[0], o + corners[2], o + corners[3], col, fit));
            }
        }

        foreach (var p in doc.props ?? new List<PropData>())
        {
            if (p is null || !defs.Value.TryGetValue(p.id ?? "", out var def) || def.HideInPlayMode) continue;
            if (!double.IsFinite(p.x + p.y + p.z + p.ry) || Math.Abs(p.x) > 1e6 || Math.Abs(p.y) > 1e6 || Math.Abs(p.z) > 1e6) continue;
            var rot = MathUtil.FromEuler(0f, (float)p.ry, 0f);
            var pos = new Vector3((float)p.x, (float)p.y, (float)p.z);
            foreach (var part in PropVisuals.Parts(def))
            {
                if (part.BuilderOnly) continue;
                var id = p.c is { } c && part.Slot < c.Count ? c[part.Slot] : Palette.Neutral;
                var col = part.Drawn == Surface.Lava ? LavaColor
                    : palette.Value.TryGetValue(id, out var pc) ? pc : palette.Value[Palette.Neutral];
                var partRot = MathUtil.FromEuler(part.Pitch, part.Yaw, 0f);
                var verts = part.Mesh.Vertices;
                var idx = part.Mesh.Triangles;
                Vector3 W(int k) => pos + Vector3.Transform(part.Center + Vector3.Transform(verts[k] * part.Size, partRot), rot);
                for (var t = 0; t + 2 < idx.Length; t += 3)
                    if (idx[t] < verts.Length && idx[t + 1] < verts.Length && idx[t + 2] < verts.Length)
                        tris.Add(new Tri(W(idx[t]), W(idx[t + 1]), W(idx[t + 2]), col, framed.Count == 0));
            }
        }
        return tris;
    }
}
