/*
 * Builds triangle meshes from a few dimensions, in two ways. The convex shapes only lay out points
 * and leave Hull to find the faces, while the subdivided box and the grid wind their own
 * triangles. Both routes feed a Builder, which welds equal positions and whose Build makes the
 * Mesh, with vertex colours only if the caller gave a colour. Tree and Combine work on meshes
 * already built. FromJson is the way in from templates: it reads the parameters, calls the
 * matching shape and refuses a result with non-finite vertices.
 */
using System.Numerics;
using System.Text.Json;

namespace ParcelDrop.Engine;

/// Low-poly primitives built in managed code. Triangles face outwards: cross(b - a, c - a) points out.
public static class MeshBuilder
{
    /// <summary>
    /// Collects one mesh. V grows v and c together, so c[i] is the colour of v[i], and t holds
    /// three vertex indices per triangle.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<int> t = new();
        public readonly List<Color> c = new();
        public Color color = Color.white;
        /// <summary>
        /// Finds a vertex by exact position, so corners weld only if their coordinates come out
        /// equal; nearly equal ones stay apart.
        /// </summary>
        readonly Dictionary<Vector3, int> _index = new();

        /// Shared corners are one vertex: the shader shades faces flat, so welding costs nothing
        /// and keeps the vertex count (and the drawing cost) down.
        public int V(Vector3 p)
        {
            // A welded corner keeps the colour it was first added with.
            if (_index.TryGetValue(p, out int i)) return i;
            v.Add(p);
            c.Add(color);
            _index[p] = v.Count - 1;
            return v.Count - 1;
        }
        public void Tri(int a, int b, int d) { t.Add(a); t.Add(b); t.Add(d); }
        /// <summary>
        /// Splits along the a-d diagonal, so the corners must come in ring order; both triangles
        /// then keep the same winding.
        /// </summary>
        public void Quad(int a, int b, int d, int e) { Tri(a, b, d); Tri(a, d, e); }

        /// <summary>
        /// Without vertexColors the gathered colours are dropped and the mesh gets null, which
        /// Combine reads as white.
        /// </summary>
        public Mesh Build(string name, bool vertexColors)
            => new() { name = name, vertices = v.ToArray(), triangles = t.ToArray(), colors = vertexColors ? c.ToArray() : null };
    }

    public static Mesh Box(Vector3 size, Color? color = null) => BevelBox(size, 0f, color);

    /// A box with its edges cut off by bevel (0 gives a plain box).
    public static Mesh BevelBox(Vector3 size, float bevel, Color? color = null)
    {
        var h = size / 2f;
        // Stopping at 99% of the smallest half extent keeps every flat face from shrinking to a
        // line or a point. Size must not be negative: the upper limit would fall below 0 and
        // Math.Clamp would throw.
        float b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.99f);
        var pts = new List<Vector3>();
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sy in new[] { -1f, 1f })
                foreach (var sz in new[] { -1f, 1f })
                {
                    // Each corner becomes three points, one on each face that meets there. For
                    // size 2 and bevel 0.1 the corner (1, 1, 1) gives (1, 0.9, 0.9), (0.9, 1, 0.9)
                    // and (0.9, 0.9, 1). With bevel 0 the three coincide and Hull keeps one,
                    // leaving 8 points in place of 24.
                    pts.Add(new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b)));
                    pts.Add(new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z));
                }
        return Hull(pts, color, b > 0 ? "bevel box" : "box");
    }

    /// A box whose faces are grids of divisions cells along each axis: more corners to push in
    /// where it dents, at a vertex count that stays low (welded, one vertex per lattice point).
    public static Mesh SubdividedBox(Vector3 size, (int x, int y, int z) divisions, Color? color = null)
    {
        int nx = Math.Max(1, divisions.x), ny = Math.Max(1, divisions.y), nz = Math.Max(1, divisions.z);
        var h = size / 2f;
        var bld = new Builder { color = color ?? Color.white };
        // Maps lattice indices to a position: with size.X 2 and nx 4, i = 1 gives -0.5. Faces that
        // share an edge must get its points from here, since the same indices give identical
        // floats and so weld.
        Vector3 P(int i, int j, int k) => new(-h.X + size.X * i / nx, -h.Y + size.Y * j / ny, -h.Z + size.Z * k / nz);
        // One face: a grid over two axes at a fixed third, wound so cross(b - a, c - a) points out.
        void Face(int na, int nb, Func<int, int, Vector3> at)
        {
            for (int a = 0; a < na; a++)
                for (int b = 0; b < nb; b++)
                    bld.Quad(bld.V(at(a, b)), bld.V(at(a + 1, b)), bld.V(at(a + 1, b + 1)), bld.V(at(a, b + 1)));
        }
        // The order of the two axes decides which way a face looks: Y then Z crosses to +X, Z then
        // Y to -X. Swapping a pair turns that face inside out.
        Face(ny, nz, (j, k) => P(nx, j, k));        // +X
        Face(nz, ny, (k, j) => P(0, j, k));         // -X
        Face(nz, nx, (k, i) => P(i, ny, k));        // +Y
        Face(nx, nz, (i, k) => P(i, 0, k));         // -Y
        Face(nx, ny, (i, j) => P(i, j, nz));        // +Z
        Face(ny, nx, (j, i) => P(i, j, 0));         // -Z
        return bld.Build("subdivided box", color.HasValue);
    }

    /// <summary>
    /// Centred on the origin with its axis along Y, from -height / 2 to height / 2.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null)
        => Frustum(radius, radius, height, segments, color, "cylinder");

    /// <summary>
    /// Centred by height like the cylinder, so the tip is at height / 2 and not at height.
    /// </summary>
    public static Mesh Cone(float radius, float height, int segments = 12, Color? color = null)
        => Frustum(radius, 0f, height, segments, color, "cone");

    static Mesh Frustum(float r0, float r1, float height, int segments, Color? color, string name)
    {
        // Fewer than three points round would enclose no area.
        segments = Math.Max(3, segments);
        var pts = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts.Add(new Vector3(MathF.Sin(a) * r0, -height / 2, MathF.Cos(a) * r0));
            // A top radius of 1e-3 or less counts as a tip: the ring is left out and one point is
            // added after the loop. Twelve segments give 24 points with a top ring and 13 with a
            // tip. A cylinder that thin closes to a point too.
            if (r1 > 1e-3f) pts.Add(new Vector3(MathF.Sin(a) * r1, height / 2, MathF.Cos(a) * r1));
        }
        if (r1 <= 1e-3f) pts.Add(new Vector3(0, height / 2, 0));
        return Hull(pts, color, name);
    }

    public static Mesh Sphere(float radius, int rings = 6, int segments = 10, Color? color = null)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        // The poles are added once here and the loop runs over the rings between them, so 6 rings
        // of 10 segments make 2 + 5 * 10 = 52 points.
        var pts = new List<Vector3> { new(0, radius, 0), new(0, -radius, 0) };
        for (int r = 1; r < rings; r++)
        {
            float phi = r * MathF.PI / rings;
            for (int s = 0; s < segments; s++)
            {
                // Odd rings are turned by half a segment, 18 degrees for 10 segments. Neighbouring
                // rings then join in triangles; without the turn four points would share a plane
                // and form a quad.
                float th = s * MathF.Tau / segments + (r % 2) * MathF.PI / segments;
                pts.Add(new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)) * radius);
            }
        }
        return Hull(pts, color, "sphere");
    }

    public static Mesh Capsule(float radius, float height, int segments = 10, Color? color = null)
    {
        var pts = new List<Vector3>();
        // Height includes both caps. Radius 0.5 and height 2 put the cap centres at y = 0.5 and
        // -0.5 and the tips at 1 and -1. A height below twice the radius leaves a sphere, taller
        // than asked.
        float half = MathF.Max(0f, height / 2 - radius);
        const int rings = 3;
        // The poles are single points, added below; a ring at the pole would collapse.
        for (int r = 0; r < rings; r++)
        {
            // Angle up from the cap's equator: 0, 30 and 60 degrees.
            float phi = r * MathF.PI / 2 / rings;
            for (int s = 0; s < segments; s++)
            {
                float th = s * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(phi) * MathF.Sin(th), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(th));
                pts.Add(dir * radius + new Vector3(0, half, 0));
                // The lower cap mirrors the upper one in Y, so the points of both equators line up
                // and the sides are flat quads.
                pts.Add(new Vector3(dir.X, -dir.Y, dir.Z) * radius - new Vector3(0, half, 0));
            }
        }
        pts.Add(new Vector3(0, half + radius, 0));
        pts.Add(new Vector3(0, -half - radius, 0));
        return Hull(pts, color, "capsule");
    }

    /// A ramp: flat bottom, rising along +Z from nothing at the front to size.Y at the back.
    public static Mesh Wedge(Vector3 size, Color? color = null)
    {
        // Only X and Z are centred; the base lies on y = 0, unlike the box.
        var h = size / 2f;
        var pts = new List<Vector3>
        {
            new(-h.X, 0, -h.Z), new(h.X, 0, -h.Z), new(-h.X, 0, h.Z), new(h.X, 0, h.Z),
            new(-h.X, size.Y, h.Z), new(h.X, size.Y, h.Z),
        };
        return Hull(pts, color, "wedge");
    }

    /// A flat grid of size.X by size.Y (along X and Z) with cells, lifted by an optional height function.
    public static Mesh Grid(Vector2 size, (int x, int z) cells, Func<float, float, float>? height = null, Color? color = null)
    {
        int cx = Math.Max(1, cells.x), cz = Math.Max(1, cells.z);
        var bld = new Builder { color = color ?? Color.white };
        for (int z = 0; z <= cz; z++)
            for (int x = 0; x <= cx; x++)
            {
                // The cast avoids integer division, and taking off 0.5 centres the grid: with size
                // 10 and 10 cells, x runs from -5 to 5.
                float px = (x / (float)cx - 0.5f) * size.X, pz = (z / (float)cz - 0.5f) * size.Y;
                bld.V(new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz));
            }
        int row = cx + 1;
        for (int z = 0; z < cz; z++)
            for (int x = 0; x < cx; x++)
            {
                // Relies on the loop above adding one new vertex per lattice point, row by row.
                // Points that welded would shift the numbering, so neither size may be 0. With 10
                // cells a row has 11 vertices, and cell (3, 2) starts at 2 * 11 + 3 = 25.
                int i = z * row + x;
                // Going along +Z first and then +X makes the face look up.
                bld.Tri(i, i + row, i + 1);
                bld.Tri(i + 1, i + row, i + row + 1);
            }
        return bld.Build("grid", color.HasValue);
    }

    /// A low-poly tree standing on y = 0: a trunk and a faceted crown, coloured per vertex.
    public static Mesh Tree(float height = 4f, float crownRadius = 1.2f, Color? trunk = null, Color? crown = null)
    {
        // The crown's centre sits 0.8 radii above the trunk, so its lowest fifth of a radius hides
        // the trunk's top. Height sets the trunk, not the exact total: the defaults reach 1.6 +
        // 1.8 * 1.2 = 3.76.
        float trunkH = height * 0.4f;
        var t = Cylinder(height * 0.05f + 0.05f, trunkH, 6, trunk ?? Color.FromHex("#8a5a3b"));
        var c = Sphere(crownRadius, 3, 6, crown ?? Color.FromHex("#4caf50"));
        return Combine("tree", (t, new Vector3(0, trunkH / 2, 0)), (c, new Vector3(0, trunkH + crownRadius * 0.8f, 0)));
    }

    /// Joins meshes (with vertex colours) into one, each moved by its offset.
    public static Mesh Combine(string name, params (Mesh mesh, Vector3 offset)[] parts)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        var c = new List<Color>();
        foreach (var (m, o) in parts)
        {
            // A part's indices count from its own first vertex, so they move up by the vertices
            // already joined. After a 12-vertex trunk, the crown's index 0 becomes 12.
            int start = v.Count;
            foreach (var p in m.vertices) v.Add(p + o);
            // Parts without colours are filled with white, to keep one colour per vertex.
            if (m.colors != null) c.AddRange(m.colors); else for (int i = 0; i < m.vertexCount; i++) c.Add(Color.white);
            foreach (var i in m.triangles) t.Add(i + start);
        }
        return new Mesh { name = name, vertices = v.ToArray(), triangles = t.ToArray(), colors = c.ToArray() };
    }

    /// Convex hull of a small point set: every plane through three points with all points on one
    /// side is a face; its points are ordered round their centre and fanned. Fine for low-poly shapes.
    static Mesh Hull(List<Vector3> points, Color? color, string name)
    {
        // Duplicates must go first: they would be listed twice on a plane and add empty triangles
        // to its fan.
        var pts = points.Distinct().ToList();
        var centre = Vector3.Zero;
        foreach (var p in pts) centre += p;
        centre /= pts.Count;
        var bld = new Builder { color = color ?? Color.white };
        var seen = new HashSet<string>();
        int n = pts.Count;
        // The tolerance grows with the shape, since rounding errors do: about 1.9e-5 for a unit
        // box. Too small a value splits flat faces, too large a value merges neighbouring ones.
        float eps = 1e-5f * (1 + pts.Max(p => p.Length()));
        var onPlane = new List<int>();
        // Tries every triple, so the cost climbs steeply with the point count: 52 points already
        // make 22,100 triples, each tested against the points.
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                for (int k = j + 1; k < n; k++)
                {
                    var nrm = Vector3.Cross(pts[j] - pts[i], pts[k] - pts[i]);
                    // Three points in a line, or nearly so, define no plane.
                    if (nrm.LengthSquared() < 1e-12f) continue;
                    nrm = Vector3.Normalize(nrm);
                    float d = Vector3.Dot(nrm, pts[i]);
                    bool pos = false, neg = false;
                    onPlane.Clear();
                    // Stops once points lie on both sides. onPlane may be incomplete then, but
                    // such a plane is skipped below.
                    for (int m = 0; m < n && !(pos && neg); m++)
                    {
                        float sd = Vector3.Dot(nrm, pts[m]) - d;
                        if (sd > eps) pos = true;
                        else if (sd < -eps) neg = true;
                        else onPlane.Add(m);
                    }
                    if (pos && neg) continue;
                    // Every triple on a face finds that face again, four times for a box side.
                    // onPlane is filled in ascending order, so the joined indices are the same
                    // each time and only the first is kept.
                    if (onPlane.Count < 3 || !seen.Add(string.Join(",", onPlane))) continue;
                    // The triple's order leaves the normal's sign to chance; the centre lies
                    // inside, so the normal must point away from it.
                    if (Vector3.Dot(nrm, pts[i] - centre) < 0) nrm = -nrm;
                    var fc = Vector3.Zero;
                    foreach (var m in onPlane) fc += pts[m];
                    fc /= onPlane.Count;
                    // u and w span the face, and w = nrm x u makes angles from u towards w run
                    // counter-clockwise about the normal.
                    var u = Vector3.Normalize(pts[onPlane[0]] - fc);
                    var w = Vector3.Cross(nrm, u);
                    // Counter-clockwise seen from outside, so cross(b - a, c - a) points out.
                    var ordered = onPlane.OrderBy(m => MathF.Atan2(Vector3.Dot(pts[m] - fc, w), Vector3.Dot(pts[m] - fc, u))).ToList();
                    // A fan is enough because the face is convex: n points give n - 2 triangles,
                    // 10 for a 12-sided cap.
                    int first = bld.V(pts[ordered[0]]);
                    int prev = bld.V(pts[ordered[1]]);
                    for (int q = 2; q < ordered.Count; q++)
                    {
                        int cur = bld.V(pts[ordered[q]]);
                        bld.Tri(first, prev, cur);
                        prev = cur;
                    }
                }
        return bld.Build(name, color.HasValue);
    }

    /// Builds a mesh from a template description such as {"kind": "box", "size": [1, 2, 3], "color": "#fff"}.
    internal static Mesh FromJson(JsonElement e, ConvertContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String)
            throw ctx.Error("a mesh is an object with a \"kind\" (box, bevelbox, cylinder, cone, sphere, capsule, wedge, grid, tree)");
        // A missing or non-numeric value quietly becomes the default.
        float F(string key, float def) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : def;
        // A number that is not a whole 32-bit value does not fall back: GetInt32 throws.
        int I(string key, int def) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : def;
        // Stricter than F: only a missing key gives the default. A single number fills all three
        // axes, so 2 means (2, 2, 2), and anything but three entries is an error.
        Vector3 V3(string key, Vector3 def)
        {
            if (!e.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind == JsonValueKind.Number) return new Vector3((float)v.GetDouble());
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw ctx.Error($"mesh \"{key}\" must be three numbers");
            return new Vector3((float)v[0].GetDouble(), (float)v[1].GetDouble(), (float)v[2].GetDouble());
        }
        Color? Col(string key) => e.TryGetProperty(key, out var v) ? TemplateValues.ColorValue(v, ctx) : null;
        var color = Col("color");
        var kind = kindEl.GetString()!.ToLowerInvariant();
        Mesh mesh = kind switch
        {
            "box" => e.TryGetProperty("divisions", out _) ? SubdividedBox(V3("size", Vector3.One), Divisions(e, ctx), color) : Box(V3("size", Vector3.One), color),
            "bevelbox" => BevelBox(V3("size", Vector3.One), F("bevel", 0.1f), color),
            "cylinder" => Cylinder(F("radius", 0.5f), F("height", 1f), I("segments", 12), color),
            "cone" => Cone(F("radius", 0.5f), F("height", 1f), I("segments", 12), color),
            "sphere" => Sphere(F("radius", 0.5f), I("rings", 6), I("segments", 10), color),
            "capsule" => Capsule(F("radius", 0.5f), F("height", 2f), I("segments", 10), color),
            "wedge" => Wedge(V3("size", Vector3.One), color),
            "grid" => GridFromJson(e, ctx, color),
            "tree" => Tree(F("height", 4f), F("crownRadius", 1.2f), Col("trunk"), Col("crown")),
            _ => throw ctx.Error($"unknown mesh kind '{kind}'"),
        };
        // Checked on the finished vertices, so it covers all kinds at once. A size such as 1e300
        // turns infinite as a float, and one bad coordinate makes the sum non-finite.
        foreach (var c in new[] { mesh.vertices })
            foreach (var p in c)
                if (!float.IsFinite(p.X + p.Y + p.Z)) throw ctx.Error("mesh has non-finite vertices");
        return mesh;
    }

    static (int, int, int) Divisions(JsonElement e, ConvertContext ctx)
    {
        var d = e.GetProperty("divisions");
        if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() != 3 || d.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw ctx.Error("mesh \"divisions\" must be three whole numbers");
        // The cap of 64 per axis bounds the mesh at 6 * 64 * 64 cells, or 49,152 triangles.
        return (Math.Clamp(d[0].GetInt32(), 1, 64), Math.Clamp(d[1].GetInt32(), 1, 64), Math.Clamp(d[2].GetInt32(), 1, 64));
    }

    static Mesh GridFromJson(JsonElement e, ConvertContext ctx, Color? color)
    {
        // A size or cells entry that is not a two-element array is ignored and the default of 10
        // by 10 stays.
        var size = new Vector2(10, 10);
        if (e.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2)
            size = new Vector2((float)s[0].GetDouble(), (float)s[1].GetDouble());
        (int, int) cells = (10, 10);
        if (e.TryGetProperty("cells", out var c) && c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 2)
            cells = (c[0].GetInt32(), c[1].GetInt32());
        float amp = e.TryGetProperty("hills", out var h) && h.ValueKind == JsonValueKind.Number ? (float)h.GetDouble() : 0f;
        // Heights stay within amp either side of 0 and are 0 along x = 0. With amp 2, the point
        // (5, 0) rises to 2 * sin(0.35), about 0.69.
        Func<float, float, float>? height = amp == 0f ? null : (x, z) => amp * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f);
        return Grid(size, cells, height, color);
    }
}
