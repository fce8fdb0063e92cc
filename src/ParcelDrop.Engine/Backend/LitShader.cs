/*
 * Holds GLSL 3.30 source for two interchangeable vertex stages and the fragment stage they feed.
 * Both vertex stages pass on a world-space position as fragPos and the vertex colour as fragColor,
 * so those names and types must agree across the three strings. No vertex normals are needed,
 * because the fragment stage derives the face normal from how fragPos changes between neighbouring
 * pixels.
 */
namespace ParcelDrop.Engine;

/// The game's one lit shader: a directional sun, ambient light, emission and exponential-squared fog,
/// flat-shaded per face.
internal static class LitShader
{
    /// <summary>
    /// Here mvp is the whole model-to-clip matrix, and matModel serves only to give the fragment
    /// stage a world position. In the instanced variant instanceTransform does the model step, so
    /// mvp must hold only what comes after it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// The same lighting for repeated props drawn in one instanced call.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPos;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The sun's direction is the way its light travels, hence the negation for diffuse, and it
    /// must arrive with unit length as it is not normalised here. With fogDensity 0.01, a point 100
    /// units away gets 1 - exp(-1), about 63% fog. Emission is added before fog, so glowing
    /// surfaces fade with distance too.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            // Flat shading from the screen-space slope of the surface: meshes stay welded and
            // indexed, which keeps the vertex count (the cost on a software renderer) low.
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            if (dot(n, viewPos - fragPos) < 0.0) n = -n;
            float diffuse = max(dot(n, -sunDir), 0.0);
            // A little light from below keeps shadowed sides from going flat black.
            float back = max(dot(n, sunDir), 0.0) * 0.15;
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * (ambient + sunColor * (diffuse + back)) + emission;
            float d = length(fragPos - viewPos) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;
}
