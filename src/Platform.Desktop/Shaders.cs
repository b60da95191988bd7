namespace RidgeHaul.Platform.Desktop;

/// <summary>
/// The world's one lighting model: sun and ambient on flat normals, linear distance fog. Lighting is done per
/// vertex: every triangle has its own three vertices sharing the face normal, so that is exact for flat shading
/// and keeps the fragment work (which rules software rendering) to a copy.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;
        out vec4 fragColor;

        // Light above 0.8 rolls off smoothly towards 1, so strong sun on pale faces keeps its shading.
        vec3 knee(vec3 l)
        {
            vec3 over = max(l - 0.8, 0.0);
            return min(l, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        }

        vec4 shade(vec3 worldPos, vec3 normal, vec4 color)
        {
            vec3 n = normalize(normal);
            float sun = max(dot(n, sunDir), 0.0);
            // A little more light from the sky above than from the ground below.
            float sky = 0.8 + 0.2 * n.y;
            vec3 base = color.rgb * colDiffuse.rgb;
            vec3 lit = base * knee(ambient * sky + sunColor * sun);
            float dist = distance(worldPos, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return vec4(mix(lit, fogColor, fog), color.a * colDiffuse.a);
        }
        """;

    public const string LitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            // The inverse transpose keeps slopes lit right on objects scaled unevenly.
            fragColor = shade(world.xyz, mat3(matNormal) * vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Each instance brings its own model matrix as a vertex attribute (instances scale evenly).</summary>
    public const string InstancedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = shade(world.xyz, mat3(instanceTransform) * vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
