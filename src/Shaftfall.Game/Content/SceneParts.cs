using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content;

/// <summary>The building blocks every code-built template is made of: an empty child and a mesh part, straight or turned.</summary>
internal static class SceneParts
{
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var obj = new GameObject(parent.Scene, name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    public static GameObject Part(GameObject parent, string name, Vector3 localPosition, MeshShape shape, Vector3 size, Vector3 offset, Material material)
    {
        var obj = Child(parent, name, localPosition);
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.LocalSize = size;
        r.LocalOffset = offset;
        r.Material = material;
        return obj;
    }

    /// <summary>A mesh part turned by <paramref name="euler"/> (local degrees), its mesh centred on it.</summary>
    public static GameObject TurnedPart(GameObject parent, string name, MeshShape shape, Vector3 localPosition, Vector3 euler, Vector3 size, Material material)
    {
        var obj = Part(parent, name, localPosition, shape, size, Vector3.Zero, material);
        obj.Transform.LocalEulerAngles = euler;
        return obj;
    }
}
