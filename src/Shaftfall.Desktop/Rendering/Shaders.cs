/*
 * Holds the shader sources that SceneRenderer links into three programs: each lit vertex shader
 * with LitFragment, and ShadowVertex with ShadowFragment. Outputs of a vertex stage must match the
 * inputs of its fragment stage in name and type. SceneRenderer finds uniforms by name, so renaming
 * one means changing its lookup too.
 */
namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. One lit fragment shader (directional light, hemisphere ambient, linear distance fog,
/// emissive added unlit) behind two vertex shaders: one per draw, one instanced. Instance attributes sit
/// at locations 10 and up, clear of the library's own vertex slots (0 to 6), because instanced draws
/// leave their attributes enabled in the mesh's vertex array.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// A mat4 attribute fills four locations, here 10 to 13, so the colour starts at 14. The
    /// sources below repeat these numbers as literals, and both must change together.
    /// </summary>
    public const int InstanceTransformLocation = 10;
    public const int InstanceColorLocation = 14;
    public const int InstanceEmissionLocation = 15;

    /// <summary>
    /// Tint and emission are uniforms here but leave as varyings, so LitFragment works unchanged
    /// with the instanced shader.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragEmission;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragTint = colDiffuse;
            fragEmission = emission;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex is already in world space when mvp is applied, so mvp must not contain a model
    /// transform. The inverse transpose keeps normals perpendicular to surfaces under uneven
    /// scaling.
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmission;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragTint;
        out vec3 fragEmission;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragTint = instanceColor;
            fragEmission = instanceEmission.rgb;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Ambient follows the normal's height: n.y of 1 gives sky, 0 an even mix, -1 ground. With a
    /// fog range of 10 to 30, distance 20 gives 0.5; the 0.001 floor prevents division by zero when
    /// both ends are equal. Emission is added before fog, so glowing parts fade too.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragTint;
        in vec3 fragEmission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vec3 rgb = fragTint.rgb * (ambient + lightColor * diffuse) + fragEmission;
            float fog = clamp((distance(viewPos, fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog), fragTint.a);
        }
        """;

    // Blob shadows: a disc whose texture U is the distance from its centre (0) to its rim (1).
    public const string ShadowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        uniform mat4 mvp;
        out vec3 fragPos;
        out float fragRadius;
        out float fragOpacity;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragRadius = vertexTexCoord.x;
            fragOpacity = instanceColor.a;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Opacity is full out to radius 0.25, half at 0.625 and zero at the rim. Fog lowers alpha
    /// instead of blending in a colour, so distant shadows vanish into the fogged ground.
    /// </summary>
    public const string ShadowFragment = """
        #version 330
        in vec3 fragPos;
        in float fragRadius;
        in float fragOpacity;
        uniform vec3 shadowColor;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((distance(viewPos, fragPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float soft = 1.0 - smoothstep(0.25, 1.0, fragRadius);
            finalColor = vec4(shadowColor, fragOpacity * soft * (1.0 - fog));
        }
        """;
}
