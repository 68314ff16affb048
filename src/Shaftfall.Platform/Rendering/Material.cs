namespace Shaftfall.Platform.Rendering;

/// <summary>Surface of a mesh: a base colour and an emissive colour (added, unlit).</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Color Emission { get; set; } = Color.Black;

    public Material Clone() => new(Name, Color) { Emission = Emission };
}
