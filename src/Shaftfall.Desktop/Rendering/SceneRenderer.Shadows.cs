/*
 * Works out blob shadows on the CPU, after Collect and before DrawShadows. PlaceShadows sends a
 * ray down from under each caster; CastDown finds the nearest receiver with RayBox, and a hit
 * becomes one disc transform and one opacity. The work is done in the game's own space, and only
 * the finished matrix is mirrored for the library.
 */
using System.Numerics;

namespace Shaftfall.Desktop.Rendering;

// Shadows: drop each caster onto the nearest receiver below it as a blob, faded by height.
public sealed partial class SceneRenderer
{
    private void PlaceShadows(ref RenderStats stats)
    {
        var light = _lighting ?? _defaultLighting;
        var fade = MathF.Max(light.ShadowFadeHeight, 0.01f);
        for (var i = 0; i < _casterCount; i++)
        {
            ref readonly var caster = ref _casters[i];
            var bottom = caster.Centre.Y - caster.HalfY;
            // Starting 0.01 above the underside lets a part resting exactly on a floor still hit
            // it; the height below takes that margin off again.
            var origin = new Vector3(caster.Centre.X, bottom + 0.01f, caster.Centre.Z);
            if (!CastDown(origin, fade, caster.OwnReceiver, out var distance))
            {
                continue;
            }
            var height = MathF.Max(distance - 0.01f, 0f);
            // Higher casters give fainter, wider blobs. With strength 0.6, fade 4 and height 1 the
            // opacity is 0.45 and the spread 1.275.
            var opacity = light.ShadowStrength * (1f - height / fade);
            if (opacity <= 0.005f)
            {
                continue;
            }
            var spread = 1.15f + 0.5f * height / fade;
            var ground = origin.Y - distance + ShadowLift;
            var world = Matrix4x4.CreateScale(2f * caster.HalfX * spread, 1f, 2f * caster.HalfZ * spread)
                * Matrix4x4.CreateTranslation(caster.Centre.X, ground, caster.Centre.Z);
            Grow(ref _shadowTransforms, _shadowCount);
            // Two vectors per blob, so room is needed up to the second one's index.
            Grow(ref _shadowInstances, _shadowCount * 2 + 1);
            _shadowTransforms[_shadowCount] = RaylibConvert.Model(world);
            _shadowInstances[_shadowCount * 2] = new Vector4(0, 0, 0, opacity);
            _shadowInstances[_shadowCount * 2 + 1] = Vector4.Zero;
            _shadowCount++;
        }
        stats.Shadows = _shadowCount;
    }

    /// <summary>Nearest receiver surface straight below <paramref name="origin"/>, within <paramref name="maxDistance"/>.</summary>
    private bool CastDown(Vector3 origin, float maxDistance, int skip, out float distance)
    {
        distance = float.MaxValue;
        var found = false;
        for (var r = 0; r < _receiverCount; r++)
        {
            ref readonly var rec = ref _receivers[r];
            // Cheap rejection by world box: the ray passes beside it, starts below it, or cannot
            // reach its top.
            if (r == skip || origin.X < rec.Min.X || origin.X > rec.Max.X || origin.Z < rec.Min.Z || origin.Z > rec.Max.Z
                || origin.Y < rec.Min.Y || origin.Y - maxDistance > rec.Max.Y)
            {
                continue;
            }
            var o = Vector3.Transform(origin, rec.WorldToLocal);
            // Left unnormalised on purpose, so that t stays in world units. In a receiver scaled
            // by 2 a drop of 3 is 1.5 locally, but d is 0.5 long, and t is still 3.
            var d = Vector3.TransformNormal(-Vector3.UnitY, rec.WorldToLocal);
            if (RayBox(o, d, new Vector3(0.5f, rec.HalfHeight, 0.5f), out var t) && t >= 0f && t <= maxDistance && t < distance)
            {
                distance = t;
                found = true;
            }
        }
        return found;
    }

    // Slab test against the box from -half to +half; t is the entry distance along d.
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var ha = half[axis];
            // Parallel to this pair of faces, where dividing would blow up: outside them is a
            // miss, between them the axis sets no limit.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha - 1e-6f || oa > ha + 1e-6f)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            // From height 1 straight down onto a half height of 0.5 the crossings are 1.5 and 0.5;
            // swapped, the entry is 0.5.
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        t = tMin;
        // Equality counts as a hit, as a flat receiver is entered and left at the same t. A
        // negative entry means the ray starts inside or past the box, which is a miss.
        return tMax >= tMin && tMin >= 0f;
    }
}
