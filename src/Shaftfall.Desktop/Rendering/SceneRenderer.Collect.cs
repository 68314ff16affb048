/*
 * Rebuilds the frame's draw lists from the scene. Collect resets the counts, then Visit goes
 * depth-first from each root, keeps the first camera and lighting it meets and hands enabled mesh
 * renderers to AddPart. AddPart files a part by how it must be drawn (translucent, mirrored, or in
 * its shape's bucket) and notes it separately as shadow receiver and caster. The arrays are reused
 * between frames and only their counts are reset, so entries past a count are stale. PlaceShadows
 * and DrawScene read these lists, so Collect must come before both.
 */
using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Desktop.Rendering;

// Collect: walk the active hierarchy into mesh buckets, mirrored and translucent parts, shadow casters and receivers.
public sealed partial class SceneRenderer
{
    private void Collect(Scene scene, ref RenderStats stats)
    {
        _camera = null;
        _cameraTransform = null;
        _lighting = null;
        _singleCount = 0;
        _translucentCount = 0;
        _casterCount = 0;
        _receiverCount = 0;
        // PlaceShadows only appends, so without this reset the last frame's blobs would pile up.
        _shadowCount = 0;
        foreach (var bucket in _buckets)
        {
            bucket.Count = 0;
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], ref stats);
        }
    }

    private void Visit(Transform t, ref RenderStats stats)
    {
        var obj = t.GameObject;
        // Returning before the child loop hides the whole subtree, not just this object.
        if (!obj.ActiveSelf || !obj.Exists)
        {
            return;
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true } mr:
                    AddPart(mr, t);
                    stats.Parts++;
                    break;
                // The null guard makes the first enabled camera win, parents before children. With
                // none in the scene _camera stays null.
                case Camera { Enabled: true } cam when _camera is null:
                    _camera = cam;
                    _cameraTransform = t;
                    break;
                case SceneLighting light when _lighting is null:
                    _lighting = light;
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i), ref stats);
        }
    }

    private void AddPart(MeshRenderer mr, Transform t)
    {
        var world = t.LocalToWorld;
        if (mr.LocalSize != Vector3.One || mr.LocalOffset != Vector3.Zero)
        {
            // With row vectors the leftmost matrix applies first: size, then offset, then the
            // object's transform, so the offset is not scaled by LocalSize. With size 2 and offset
            // 1, a local 0.5 lands at 2.
            world = Matrix4x4.CreateScale(mr.LocalSize) * Matrix4x4.CreateTranslation(mr.LocalOffset) * world;
        }
        var material = mr.Materials.Count > 0 ? mr.Materials[0] : _defaultMaterial;
        var shape = (int)mr.Shape;
        // The unsigned cast turns a negative shape into a huge number, so one comparison catches
        // both ends. Such a part is neither drawn nor used for shadows.
        if ((uint)shape >= (uint)_meshes.Length)
        {
            return;
        }
        var model = RaylibConvert.Model(world);
        var color = RaylibConvert.Rgba(material.Color);
        var emission = RaylibConvert.Rgba(material.Emission);
        // Negative for an odd number of flipped axes: scale (-1, 1, 1) reverses the winding, while
        // (-1, -1, 1) is only a half turn and counts as normal.
        var mirrored = world.GetDeterminant() < 0f;

        // Tested before mirroring, because a part that is both must still be depth-sorted; its
        // Mirrored flag travels with it.
        if (material.Color.A < 0.999f)
        {
            Grow(ref _translucent, _translucentCount);
            Grow(ref _translucentKeys, _translucentCount);
            _translucent[_translucentCount] = new Single(shape, model, color, emission, mirrored);
            _translucentKeys[_translucentCount] = world.Translation.LengthSquared();
            _translucentCount++;
        }
        else if (mirrored)
        {
            Grow(ref _singles, _singleCount);
            _singles[_singleCount++] = new Single(shape, model, color, emission, true);
        }
        else
        {
            _buckets[shape].Add(model, color, emission);
        }

        var halfHeight = ShapeHalfHeight(mr.Shape);
        var receives = mr.ReceiveShadows || IsFloor(world, halfHeight);
        // Index of the receiver just added, or -1, which CastDown skips. Otherwise a level plane
        // that casts would catch its own shadow, as the ray starts 0.01 above it.
        var ownReceiver = receives && AddReceiver(world, halfHeight) ? _receiverCount - 1 : -1;
        if (mr.CastShadows)
        {
            Grow(ref _casters, _casterCount);
            _casters[_casterCount++] = new Caster(
                world.Translation,
                Extent(world.M11, world.M21, world.M31, halfHeight),
                Extent(world.M12, world.M22, world.M32, halfHeight),
                Extent(world.M13, world.M23, world.M33, halfHeight),
                ownReceiver);
        }
    }

    // World half-extent along one axis of a shape that is 0.5 across and halfHeight tall, from the
    // matrix column of that axis (rows are the local axes).
    private static float Extent(float x, float y, float z, float halfHeight) =>
        0.5f * MathF.Abs(x) + halfHeight * MathF.Abs(y) + 0.5f * MathF.Abs(z);

    /// <summary>
    /// A wide part that is no taller than it is across (a floor, a ledge, a platform) takes shadows without
    /// being flagged: at least 1.5 units across both ways. Characters' parts, walls and pillars are narrower.
    /// </summary>
    private static bool IsFloor(in Matrix4x4 world, float halfHeight)
    {
        // Extents are half sizes, so 0.75 means 1.5 across. A 2 x 0.2 x 2 slab gives 1, 0.1, 1 and
        // passes; a 4 x 3 x 0.3 wall has only 0.15 across its thin side and fails.
        var ex = Extent(world.M11, world.M21, world.M31, halfHeight);
        var ey = Extent(world.M12, world.M22, world.M32, halfHeight);
        var ez = Extent(world.M13, world.M23, world.M33, halfHeight);
        var across = MathF.Min(ex, ez);
        return across >= 0.75f && ey <= across;
    }

    /// <summary>
    /// Half the height before scaling, to go with the half width of 0.5 that Extent assumes. Flat
    /// shapes get 0, so their local Y axis adds nothing.
    /// </summary>
    private static float ShapeHalfHeight(MeshShape shape) => shape switch
    {
        MeshShape.Capsule => 1f,
        MeshShape.Plane or MeshShape.FlatRing => 0f,
        _ => 0.5f,
    };

    private bool AddReceiver(in Matrix4x4 world, float halfHeight)
    {
        // A part scaled to zero along an axis has no inverse, so it cannot take shadows; it may
        // still cast them.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }
        var ex = Extent(world.M11, world.M21, world.M31, halfHeight);
        var ey = Extent(world.M12, world.M22, world.M32, halfHeight);
        var ez = Extent(world.M13, world.M23, world.M33, halfHeight);
        var c = world.Translation;
        Grow(ref _receivers, _receiverCount);
        // The world box lets CastDown reject most misses cheaply; the inverse serves the exact
        // test in the part's own space.
        _receivers[_receiverCount++] = new Receiver(inverse, c - new Vector3(ex, ey, ez), c + new Vector3(ex, ey, ez), halfHeight);
        return true;
    }
}
