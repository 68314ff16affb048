using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content;

/// <summary>
/// The set of the shop's preview stage, in the stage's own units (the figure is about 2 tall and stands at
/// the origin): a round pedestal that takes the figure's shadow, a floor and a soft wall behind, both far
/// wider than the window so no edge ever shows.
/// </summary>
public static class ShopStageContent
{
    /// <summary>Builds the set under <paramref name="parent"/>, hidden until the shop shows it.</summary>
    public static GameObject BuildSet(Scene scene, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        var set = new GameObject(scene, "Set");
        set.Transform.SetParent(parent.Transform, false);

        // The wall and the floor are lit a little from within, so they read as a soft studio and not a room.
        var wall = Part(set, "Wall", MeshShape.Cube, new Vector3(0f, 4f, 3.2f), new Vector3(60f, 24f, 0.2f),
            new Material("StageWall", Palette.ShopWall) { Emission = Palette.ShopWall * 0.25f });
        wall.CastShadows = false;
        var floor = Part(set, "Floor", MeshShape.Cube, new Vector3(0f, -0.36f, 0f), new Vector3(60f, 0.1f, 6.5f),
            new Material("StageFloor", Palette.ShopFloor) { Emission = Palette.ShopFloor * 0.2f });
        floor.CastShadows = false;
        floor.ReceiveShadows = true;

        // A soft glow on the wall behind the figure: two faint discs, the smaller one over the larger.
        foreach (var (name, diameter, alpha) in new[] { ("GlowOuter", 3.6f, 0.35f), ("GlowInner", 2.5f, 0.45f) })
        {
            var glow = Part(set, name, MeshShape.Cylinder, new Vector3(0f, 1.1f, 3.05f), new Vector3(diameter, 0.02f, diameter),
                new Material("StageGlow", Palette.ShopGlow.WithAlpha(alpha)) { Emission = Palette.ShopGlow * 0.6f });
            glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            glow.CastShadows = false;
        }

        var pedestal = Part(set, "Pedestal", MeshShape.Cylinder, new Vector3(0f, -0.15f, 0f), new Vector3(1.7f, 0.3f, 1.7f),
            new Material("StagePedestal", Palette.ShopPedestal));
        // Small next to the world's floors once the stage is scaled down, so it is marked to take shadows.
        pedestal.ReceiveShadows = true;
        pedestal.CastShadows = false;
        var rim = Part(set, "Rim", MeshShape.Cylinder, new Vector3(0f, -0.28f, 0f), new Vector3(1.86f, 0.08f, 1.86f),
            new Material("StageRim", Palette.ShopRim));
        rim.CastShadows = false;
        set.SetActive(false);
        return set;
    }

    private static MeshRenderer Part(GameObject parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material)
    {
        var obj = SceneParts.Child(parent, name, position);
        obj.Transform.LocalScale = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = material;
        return r;
    }
}
