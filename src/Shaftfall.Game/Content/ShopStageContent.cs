using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game.Content;

/// <summary>
/// The set of the shop's preview stage, in the stage's own units (the figure is about 2 tall and stands at
/// the origin): a round pedestal that takes the figure's shadow, a floor and a soft wall behind, both far
/// wider than the window so no edge ever shows.
/// </summary>
public static class ShopStageContent
{
    public static readonly Color Wall = Color.FromHex("#A9BFF5");
    public static readonly Color Floor = Color.FromHex("#8EA6E6");
    public static readonly Color Pedestal = Color.FromHex("#FFFFFF");
    public static readonly Color Rim = Color.FromHex("#FFC94A");
    public static readonly Color Glow = Color.FromHex("#FFFFFF");

    /// <summary>Builds the set under <paramref name="parent"/>, hidden until the shop shows it.</summary>
    public static GameObject BuildSet(Scene scene, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(parent);
        var set = new GameObject(scene, "Set");
        set.Transform.SetParent(parent.Transform, false);

        // The wall and the floor are lit a little from within, so they read as a soft studio and not a room.
        var wall = Part(set, "Wall", MeshShape.Cube, new Vector3(0f, 4f, 3.2f), new Vector3(60f, 24f, 0.2f),
            new Material("StageWall", Wall) { Emission = Wall * 0.25f });
        wall.CastShadows = false;
        var floor = Part(set, "Floor", MeshShape.Cube, new Vector3(0f, -0.36f, 0f), new Vector3(60f, 0.1f, 6.5f),
            new Material("StageFloor", Floor) { Emission = Floor * 0.2f });
        floor.CastShadows = false;
        floor.ReceiveShadows = true;

        // A soft glow on the wall behind the figure: two faint discs, the smaller one over the larger.
        foreach (var (name, diameter, alpha) in new[] { ("GlowOuter", 3.6f, 0.35f), ("GlowInner", 2.5f, 0.45f) })
        {
            var glow = Part(set, name, MeshShape.Cylinder, new Vector3(0f, 1.1f, 3.05f), new Vector3(diameter, 0.02f, diameter),
                new Material("StageGlow", Glow.WithAlpha(alpha)) { Emission = Glow * 0.6f });
            glow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 0.5f);
            glow.CastShadows = false;
        }

        var pedestal = Part(set, "Pedestal", MeshShape.Cylinder, new Vector3(0f, -0.15f, 0f), new Vector3(1.7f, 0.3f, 1.7f),
            new Material("StagePedestal", Pedestal));
        // Small next to the world's floors once the stage is scaled down, so it is marked to take shadows.
        pedestal.ReceiveShadows = true;
        pedestal.CastShadows = false;
        var rim = Part(set, "Rim", MeshShape.Cylinder, new Vector3(0f, -0.28f, 0f), new Vector3(1.86f, 0.08f, 1.86f),
            new Material("StageRim", Rim));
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
