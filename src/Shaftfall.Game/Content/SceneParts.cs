using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>The two building blocks every code-built template is made of: an empty child and a mesh part.</summary>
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
}
