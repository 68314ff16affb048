/*
 * Generates unit-sized shapes as vertex and index arrays, using only arithmetic and no graphics
 * calls. Build picks a generator, which adds vertices and triangles to a private Builder and ends
 * with ToMesh. Flat-faced shapes go through Builder.Grid, the sphere and capsule through Revolve,
 * and the others place their own rings of vertices. Generators need not care about winding,
 * because Builder.Triangle turns each triangle to agree with its vertex normals; correct normals
 * are therefore what keeps a surface visible from the right side.
 */
using System.Numerics;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Desktop.Rendering;

/// <summary>Vertex data of one mesh, before it is uploaded to the GPU.</summary>
public sealed class MeshData
{
    /// <summary>
    /// Keeps the arrays it is given without copying them. Positions, normals and texture
    /// coordinates run in parallel, one entry per vertex, and each three indices form a triangle.
    /// </summary>
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public ushort[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// The art kit's meshes, generated in code. Coordinates are the graphics library's (right-handed,
/// counter-clockwise front faces); the sizes are those documented on <see cref="MeshShape"/>.
/// Segment counts are kept low for a clean low-poly look that still reads as round.
/// </summary>
public static class MeshBuilder
{
    public const float RoundedBoxRadius = 0.1f;
    /// <summary>
    /// Radius of the tube itself. Build takes it off 0.5 to get the centre line, 0.4, so the ring's
    /// outer edge lands at 0.5.
    /// </summary>
    public const float RingTube = 0.1f;
    public const float FlatRingInner = 0.35f;

    /// <summary>
    /// Generates a new mesh on each call, and throws for a value without a case, so a new MeshShape
    /// needs an arm here.
    /// </summary>
    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Box(),
        MeshShape.Sphere => Sphere(0.5f, 20, 12),
        MeshShape.Cylinder => Cylinder(20),
        MeshShape.Capsule => Capsule(20, 12),
        MeshShape.Plane => Plane(),
        MeshShape.Cone => Cone(20),
        MeshShape.RoundedBox => RoundedBox(RoundedBoxRadius, 3),
        MeshShape.Ring => Torus(0.5f - RingTube, RingTube, 28, 10),
        MeshShape.FlatRing => FlatRing(FlatRingInner, 0.5f, 32),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <summary>A flat disc facing +Y, radius 0.5; texture U runs 0 at the centre to 1 at the rim.</summary>
    public static MeshData Disc(int segments)
    {
        var b = new Builder();
        var centre = b.Vertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        var first = b.Count;
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.Tau * i / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * 0.5f, 0, MathF.Sin(a) * 0.5f), Vector3.UnitY, new Vector2(1, 0));
        }
        for (var i = 0; i < segments; i++)
        {
            // The modulo closes the fan: with 4 segments the last triangle joins rim vertices 3
            // and 0. Fewer than three segments leave no triangle, since Triangle drops those
            // without area.
            b.Triangle(centre, first + i, first + (i + 1) % segments);
        }
        return b.ToMesh();
    }

    private static MeshData Box()
    {
        var b = new Builder();
        // Two lines each way give four vertices per face, 24 in all. Faces share none, so each
        // keeps its own normal and the edges stay sharp.
        Span<float> coords = [-0.5f, 0.5f];
        foreach (var (n, u, v) in _faces)
        {
            b.Grid(n, u, v, coords, null);
        }
        return b.ToMesh();
    }

    private static MeshData RoundedBox(float radius, int arcSteps)
    {
        // A grid on each face whose lines crowd toward the edges, then every vertex pushed onto the
        // rounded surface: the points of the inner box plus a sphere of the corner radius.
        var h = 0.5f - radius;
        // Filled from the middle outward, which leaves the lines in ascending order. For radius
        // 0.1 and 3 steps, k = 0 sets entries 3 and 4 to -0.4 and 0.4, and k = 3 sets entries 0
        // and 7 to -0.5 and 0.5.
        var coords = new float[2 * (arcSteps + 1)];
        for (var k = 0; k <= arcSteps; k++)
        {
            // The tangent spaces the lines so that the corner arc is cut into equal angles: 0, 15,
            // 30 and 45 degrees for 3 steps. Each face covers its half of the bend and meets its
            // neighbour at 45 degrees.
            var off = radius * MathF.Tan(MathF.PI / 4 * k / arcSteps);
            coords[arcSteps - k] = -h - off;
            coords[arcSteps + 1 + k] = h + off;
        }
        var b = new Builder();
        foreach (var (n, u, v) in _faces)
        {
            b.Grid(n, u, v, coords, p =>
            {
                // Clamping gives the nearest point of the inner box. For (0.5, 0.5, 0.4) that is
                // (0.4, 0.4, 0.4), the direction is (0.707, 0.707, 0) and the vertex moves to
                // about (0.471, 0.471, 0.4). Vertices over the flat middle stay where they are.
                var inner = Vector3.Clamp(p, new Vector3(-h), new Vector3(h));
                var d = p - inner;
                var len = d.Length();
                // Reached when the radius is practically zero: the point then lies on the inner
                // box and has no direction to divide out, so it keeps the face's normal.
                if (len < 1e-6f)
                {
                    return (p, n);
                }
                var dir = d / len;
                return (inner + dir * radius, dir);
            });
        }
        return b.ToMesh();
    }

    private static MeshData Plane()
    {
        var b = new Builder();
        Span<float> coords = [-0.5f, 0.5f];
        // Grid places its points half a unit out along the normal, so the shape function brings
        // them back to Y = 0.
        b.Grid(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, coords, p => (p with { Y = 0 }, Vector3.UnitY));
        return b.ToMesh();
    }

    private static MeshData Sphere(float radius, int slices, int stacks)
    {
        var rows = new (float Phi, float Lift)[stacks + 1];
        for (var i = 0; i <= stacks; i++)
        {
            rows[i] = (MathF.PI * i / stacks, 0f);
        }
        return Revolve(rows, radius, slices);
    }

    private static MeshData Capsule(int slices, int stacks)
    {
        // Two hemispheres 1 apart; the band between the two equator rows is the straight part.
        var half = stacks / 2;
        // One row more than a sphere has, because the equator is stored twice. With 12 stacks,
        // rows 6 and 7 both have a polar angle of 90 degrees but lie at Y 0.5 and -0.5. The stack
        // count must be even for the halves to meet at the equator.
        var rows = new (float Phi, float Lift)[stacks + 2];
        for (var i = 0; i <= half; i++)
        {
            rows[i] = (MathF.PI * i / stacks, 0.5f);
        }
        for (var i = half; i <= stacks; i++)
        {
            rows[i + 1] = (MathF.PI * i / stacks, -0.5f);
        }
        return Revolve(rows, 0.5f, slices);
    }

    /// <summary>Rows of a surface of revolution about Y: polar angle from the top, and a vertical shift.</summary>
    private static MeshData Revolve((float Phi, float Lift)[] rows, float radius, int slices)
    {
        var b = new Builder();
        for (var r = 0; r < rows.Length; r++)
        {
            var (phi, lift) = rows[r];
            // Runs one step past the last slice, so the seam has two vertices at practically the
            // same place, with U 0 and U 1. Sharing one would squeeze the whole texture backwards
            // into the last slice.
            for (var s = 0; s <= slices; s++)
            {
                var theta = MathF.Tau * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius + new Vector3(0, lift, 0), n, new Vector2((float)s / slices, (float)r / (rows.Length - 1)));
            }
        }
        var stride = slices + 1;
        for (var r = 0; r < rows.Length - 1; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = r * stride + s;
                // In the first and last rows of a sphere or capsule one edge of the quad shrinks
                // to the pole, so one of its two triangles has no area and Triangle drops it.
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        }
        return b.ToMesh();
    }

    private static MeshData Cylinder(int slices)
    {
        var b = new Builder();
        var first = b.Count;
        for (var s = 0; s <= slices; s++)
        {
            var theta = MathF.Tau * s / slices;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2((float)s / slices, 0));
            b.Vertex(n * 0.5f - new Vector3(0, 0.5f, 0), n, new Vector2((float)s / slices, 1));
        }
        for (var s = 0; s < slices; s++)
        {
            var a = first + s * 2;
            // Vertices alternate top and bottom, so a and a + 2 are neighbours on the top edge, a
            // + 1 and a + 3 on the bottom one.
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        // Caps add rim vertices of their own, since the side's normals point outward and sharing
        // them would round off the edge.
        Cap(b, 0.5f, Vector3.UnitY, slices);
        Cap(b, -0.5f, -Vector3.UnitY, slices);
        return b.ToMesh();
    }

    private static MeshData Cone(int slices)
    {
        var b = new Builder();
        // One tip vertex per slice, so the side shades smoothly around and keeps its slope.
        for (var s = 0; s < slices; s++)
        {
            var t0 = MathF.Tau * s / slices;
            var t1 = MathF.Tau * (s + 1) / slices;
            // The tip's normal faces the middle of the slice: with 20 slices, the first spans 0 to
            // 18 degrees and its tip uses 9.
            var tm = (t0 + t1) / 2;
            var i0 = b.Vertex(new Vector3(MathF.Cos(t0) * 0.5f, -0.5f, MathF.Sin(t0) * 0.5f), ConeNormal(t0), Vector2.Zero);
            var i1 = b.Vertex(new Vector3(MathF.Cos(t1) * 0.5f, -0.5f, MathF.Sin(t1) * 0.5f), ConeNormal(t1), Vector2.Zero);
            var tip = b.Vertex(new Vector3(0, 0.5f, 0), ConeNormal(tm), Vector2.Zero);
            b.Triangle(i0, i1, tip);
        }
        Cap(b, -0.5f, -Vector3.UnitY, slices);
        return b.ToMesh();
    }

    // Radius 0.5 over height 1: the side leans back by atan(0.5).
    private static Vector3 ConeNormal(float theta) =>
        Vector3.Normalize(new Vector3(MathF.Cos(theta), 0.5f, MathF.Sin(theta)));

    /// <summary>
    /// Used for either end with the same corner order; the normal passed in decides which way the
    /// triangles finally face.
    /// </summary>
    private static void Cap(Builder b, float y, Vector3 normal, int slices)
    {
        var centre = b.Vertex(new Vector3(0, y, 0), normal, Vector2.Zero);
        var first = b.Count;
        for (var s = 0; s < slices; s++)
        {
            var theta = MathF.Tau * s / slices;
            b.Vertex(new Vector3(MathF.Cos(theta) * 0.5f, y, MathF.Sin(theta) * 0.5f), normal, Vector2.Zero);
        }
        for (var s = 0; s < slices; s++)
        {
            b.Triangle(centre, first + s, first + (s + 1) % slices);
        }
    }

    private static MeshData Torus(float major, float minor, int majorSegments, int minorSegments)
    {
        var b = new Builder();
        // Both loops repeat their starting ring at the end, so the quads below find neighbours by
        // adding to the index, without wrapping round.
        for (var i = 0; i <= majorSegments; i++)
        {
            var theta = MathF.Tau * i / majorSegments;
            for (var j = 0; j <= minorSegments; j++)
            {
                var psi = MathF.Tau * j / minorSegments;
                var n = new Vector3(MathF.Cos(psi) * MathF.Cos(theta), MathF.Sin(psi), MathF.Cos(psi) * MathF.Sin(theta));
                var centre = new Vector3(MathF.Cos(theta) * major, 0, MathF.Sin(theta) * major);
                b.Vertex(centre + n * minor, n, Vector2.Zero);
            }
        }
        var stride = minorSegments + 1;
        for (var i = 0; i < majorSegments; i++)
        {
            for (var j = 0; j < minorSegments; j++)
            {
                var a = i * stride + j;
                b.Quad(a, a + stride, a + stride + 1, a + 1);
            }
        }
        return b.ToMesh();
    }

    private static MeshData FlatRing(float inner, float outer, int segments)
    {
        var b = new Builder();
        // Each side gets its own vertices, as a vertex holds only one normal. With back-face
        // culling, a single side would vanish when seen from below.
        foreach (var normal in (ReadOnlySpan<Vector3>)[Vector3.UnitY, -Vector3.UnitY])
        {
            var first = b.Count;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                b.Vertex(dir * outer, normal, Vector2.Zero);
                b.Vertex(dir * inner, normal, Vector2.Zero);
            }
            for (var s = 0; s < segments; s++)
            {
                var a = first + s * 2;
                b.Quad(a, a + 2, a + 3, a + 1);
            }
        }
        return b.ToMesh();
    }

    // Outward normal, then two edge directions whose cross product is that normal (so the grid winds
    // counter-clockwise seen from outside).
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] _faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<ushort> _indices = new();

        /// <summary>
        /// Also the index the next vertex will get, which is why generators read it before they
        /// start a ring or grid.
        /// </summary>
        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            // At most 65,535 vertices are accepted, so the highest index is 65,534 and the casts
            // to ushort in Triangle cannot overflow.
            if (_positions.Count >= ushort.MaxValue)
            {
                throw new InvalidOperationException("Mesh has too many vertices for 16-bit indices.");
            }
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>
        /// Adds a triangle facing the way its vertex normals point, whatever order it was given in;
        /// slivers of no area (at the poles of a sphere) are dropped.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var pa = _positions[a];
            var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
            // The cross product's length is twice the area, and this compares its square, so the
            // limit is a length of 1e-7. Only the indices are skipped; the vertices stay, and
            // indices already handed out remain valid.
            if (cross.LengthSquared() < 1e-14f)
            {
                return;
            }
            var n = _normals[a] + _normals[b] + _normals[c];
            // Only the sign matters, so the normals are summed without scaling. For corners (0, 0,
            // 0), (0.5, 0, 0) and (0, 0, 0.5) the cross product is (0, -0.25, 0); against +Y
            // normals the dot product is -0.75, so b and c change places.
            if (Vector3.Dot(cross, n) < 0)
            {
                (b, c) = (c, b);
            }
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>
        /// The corners must be given in order around the edge, either way round, because the split
        /// runs along the diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A grid on the face n/2 with lines at <paramref name="coords"/> along u and v.</summary>
        public void Grid(Vector3 n, Vector3 u, Vector3 v, ReadOnlySpan<float> coords, Func<Vector3, (Vector3 P, Vector3 N)>? shape)
        {
            var first = Count;
            var k = coords.Length;
            for (var i = 0; i < k; i++)
            {
                for (var j = 0; j < k; j++)
                {
                    var p = n * 0.5f + u * coords[i] + v * coords[j];
                    var (pos, nor) = shape is null ? (p, n) : shape(p);
                    // Texture coordinates come from the flat grid position, before shaping, so
                    // lines from -0.5 to 0.5 map to 0..1 on a rounded face too.
                    Vertex(pos, nor, new Vector2(coords[i] + 0.5f, coords[j] + 0.5f));
                }
            }
            for (var i = 0; i < k - 1; i++)
            {
                for (var j = 0; j < k - 1; j++)
                {
                    // Vertices are stored row by row, k to a row, counted from the first one of
                    // this grid, so several faces can share one builder. With two lines the single
                    // quad is 0, 2, 3, 1.
                    var a = first + i * k + j;
                    Quad(a, a + k, a + k + 1, a + 1);
                }
            }
        }

        public MeshData ToMesh() => new(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }
}
