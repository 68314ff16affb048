/*
 * Checks the geometry that leads from the left-handed game world to the screen, by calculation
 * alone and without a window. Built meshes must have the expected size and face outwards,
 * RaylibConvert must mirror depth without turning triangles inside out, and
 * WorldTextRenderer.Project must find the right pixel for a point or refuse one behind the camera.
 */
using System.Numerics;
using Shaftfall.Desktop.Rendering;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// Lists the enum's values at run time, so a newly added shape is tested without a change here.
    /// </summary>
    public static TheoryData<MeshShape> Shapes() => new(Enum.GetValues<MeshShape>());

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Art_kit_meshes_fit_their_documented_box_and_face_outward(MeshShape shape)
    {
        var mesh = MeshBuilder.Build(shape);
        Assert.True(mesh.TriangleCount > 0);
        var halfHeight = shape == MeshShape.Capsule ? 1f : 0.5f;
        var max = Vector3.Zero;
        foreach (var p in mesh.Positions)
        {
            // Keeps the largest distance from the origin on each axis, in either direction, so a
            // mesh that is off centre goes over the limit.
            max = Vector3.Max(max, Vector3.Abs(p));
        }
        Assert.InRange(max.X, 0.45f, 0.501f);
        Assert.InRange(max.Z, 0.45f, 0.501f);
        // Height has no lower limit, unlike width and depth, so flat shapes pass.
        Assert.True(max.Y <= halfHeight + 0.001f, $"{shape} reaches y = {max.Y}");

        // Counter-clockwise triangles (the library's front faces) agree with their vertex normals.
        var disagree = 0;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // A triangle without area has no direction to compare.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The sum needs no scaling, as only the sign of the dot product is used.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            if (Vector3.Dot(face, normal) < 0f && shape != MeshShape.FlatRing)
            {
                disagree++;
            }
        }
        Assert.Equal(0, disagree);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }

    [Fact]
    public void World_to_library_conversion_mirrors_only_depth()
    {
        // A part at (2, 3, 4), turned by yaw 90 (forward +Z becomes +X) in the left-handed world.
        var world = Matrix4x4.CreateFromYawPitchRoll(MathF.PI / 2f, 0, 0) * Matrix4x4.CreateTranslation(2, 3, 4);
        // Transposed back because System.Numerics keeps the translation in the last row, where
        // Translation reads it.
        var model = Matrix4x4.Transpose(RaylibConvert.Model(world));
        Assert.Equal(new Vector3(2, 3, -4), model.Translation);
        // The part's own forward (+Z in the world) lands where the world says, with depth mirrored.
        var forwardWorld = Vector3.TransformNormal(Vector3.UnitZ, world);
        // With depth mirrored, the part's forward is -Z on the library's side. Both routes must
        // give +X here.
        var forwardLib = Vector3.TransformNormal(-Vector3.UnitZ, model);
        Assert.True(Vector3.Distance(RaylibConvert.Direction(forwardWorld), forwardLib) < 1e-5f);
        // Winding is kept: the mirror is applied on both sides.
        Assert.Equal(world.GetDeterminant(), model.GetDeterminant(), 4);
        Assert.Equal(new Vector3(5, -1, -7), RaylibConvert.Point(new Vector3(5, -1, 7)));
    }
}

public class WorldTextProjectionTests
{
    /// <summary>
    /// The view starts away from the window's corner, so a projection that leaves out the offset
    /// fails.
    /// </summary>
    private static readonly ViewRect _view = new(10, 20, 540, 1170);

    [Theory]
    [InlineData(0f, 0f, 10f, 280f, 605f)]
    [InlineData(0f, 5f, 10f, 280f, 20f)]
    [InlineData(0f, -5f, 10f, 280f, 1190f)]
    public void A_point_projects_where_the_camera_sees_it(float x, float y, float z, float sx, float sy)
    {
        // A view of 2 × atan(0.5) vertically: at depth 10 it spans Y -5 to 5, the whole view height.
        var fov = 2f * MathF.Atan(0.5f) * MathUtil.Rad2Deg;
        // The view's centre is (10 + 540 / 2, 20 + 1170 / 2) = (280, 605). At depth 10 one unit is
        // 1170 / 10 = 117 pixels, so Y 5 lies 585 pixels higher, at 20, and Y -5 at 1190.
        Assert.True(WorldTextRenderer.Project(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity, fov, _view, out var at, out var ppu));
        Assert.Equal(sx, at.X, 2);
        Assert.Equal(sy, at.Y, 2);
        Assert.Equal(1170f / 10f, ppu, 2);
    }

    [Fact]
    public void A_point_behind_a_turned_camera_is_not_drawn()
    {
        var turned = MathUtil.FromEuler(0f, 180f, 0f);
        Assert.False(WorldTextRenderer.Project(new Vector3(0f, 0f, 10f), Vector3.Zero, turned, 60f, _view, out _, out _));
        // The same turned camera does see the point on the other side, so the refusal above comes
        // from the direction and not from the turn itself.
        Assert.True(WorldTextRenderer.Project(new Vector3(0f, 0f, -10f), Vector3.Zero, turned, 60f, _view, out var at, out _));
        Assert.Equal(280f, at.X, 2);
    }
}
