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

        // The colour in full sun and the colour in the sun's shadow, both fogged; the fragment picks between them.
        void shadeBoth(vec3 worldPos, vec3 normal, vec4 color, out vec4 inSun, out vec4 inShadow)
        {
            vec3 n = normalize(normal);
            float sun = max(dot(n, sunDir), 0.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 base = color.rgb * colDiffuse.rgb;
            vec3 lit = base * knee(ambient * sky + sunColor * sun);
            vec3 dark = base * knee(ambient * sky);
            float dist = distance(worldPos, cameraPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float a = color.a * colDiffuse.a;
            inSun = vec4(mix(lit, fogColor, fog), a);
            inShadow = vec4(mix(dark, fogColor, fog), a);
        }
        """;

    /// <summary>Where a world point falls in the shadow map.</summary>
    private const string ShadowVertex = """
        uniform mat4 lightVP;
        uniform float shadowOffset;
        out vec4 fragShade;
        out vec3 shadowCoord;

        void shadowSetup(vec3 worldPos, vec3 normal)
        {
            // Pushed out along the normal by about a texel, so a surface does not shadow itself.
            vec4 lp = lightVP * vec4(worldPos + normalize(normal) * shadowOffset, 1.0);
            shadowCoord = lp.xyz * 0.5 + 0.5;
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

    /// <summary>
    /// Each instance brings its own model matrix as a vertex attribute (instances scale evenly). Every instancing
    /// shader keeps it at the same location, clear of the mesh's own attributes: the instanced draw leaves it set
    /// up on the mesh, and a shader that put it elsewhere would spoil the mesh's colours for the next one.
    /// </summary>
    public const string InstancedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + Lighting + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = shade(world.xyz, mat3(instanceTransform) * vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The lit vertex shader of a world in sun and shadow.</summary>
    public const string ShadowedLitVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + Lighting + "\n" + ShadowVertex + "\n" + """
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = mat3(matNormal) * vertexNormal;
            shadeBoth(world.xyz, n, vertexColor, fragColor, fragShade);
            shadowSetup(world.xyz, n);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ShadowedInstancedVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + Lighting + "\n" + ShadowVertex + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = mat3(instanceTransform) * vertexNormal;
            shadeBoth(world.xyz, n, vertexColor, fragColor, fragShade);
            shadowSetup(world.xyz, n);
            gl_Position = mvp * world;
        }
        """;

    private const string ShadowFragmentHead = """
        #version 330
        in vec4 fragColor;
        in vec4 fragShade;
        in vec3 shadowCoord;
        uniform vec2 shadowTexel;
        out vec4 finalColor;

        // Shadows fade out towards the edge of the area the map covers instead of stopping at a line. Worked out
        // here, not per vertex: a big flat triangle may reach far beyond the area at every corner.
        float edgeFade()
        {
            vec2 d = abs(shadowCoord.xy - 0.5) * 2.0;
            return smoothstep(0.78, 0.98, max(d.x, d.y));
        }
        """;

    /// <summary>
    /// Picks between sun and shadow by one filtered comparison with the shadow map (the device blends the four
    /// nearest texels, so edges are smooth rather than stepped). Faces the sun does not reach look the same
    /// either way and skip the look-up, as does everything outside the area the map covers.
    /// </summary>
    public const string ShadowedFragment = ShadowFragmentHead + "\n" + """
        uniform sampler2DShadow texture1;
        void main()
        {
            float vis = 1.0;
            vec3 diff = abs(fragColor.rgb - fragShade.rgb);
            float shadowFade = edgeFade();
            if (shadowFade < 0.999 && diff.r + diff.g + diff.b > 0.004 && shadowCoord.z < 1.0)
            {
                vis = texture(texture1, vec3(shadowCoord.xy, shadowCoord.z - shadowTexel.y));
                vis = mix(vis, 1.0, shadowFade);
            }
            finalColor = mix(fragShade, fragColor, vis);
        }
        """;

    /// <summary>The same with four plain look-ups blended by hand, for a device whose depth textures cannot compare.</summary>
    public const string ShadowedFragmentFourTaps = ShadowFragmentHead + "\n" + """
        uniform sampler2D texture1;
        void main()
        {
            float vis = 1.0;
            vec3 diff = abs(fragColor.rgb - fragShade.rgb);
            float shadowFade = edgeFade();
            if (shadowFade < 0.999 && diff.r + diff.g + diff.b > 0.004 && shadowCoord.z < 1.0)
            {
                vec2 t = shadowCoord.xy / shadowTexel.x - 0.5;
                vec2 f = fract(t);
                vec2 base = (floor(t) + 0.5) * shadowTexel.x;
                float z = shadowCoord.z - shadowTexel.y;
                float s00 = step(z, texture(texture1, base).r);
                float s10 = step(z, texture(texture1, base + vec2(shadowTexel.x, 0.0)).r);
                float s01 = step(z, texture(texture1, base + vec2(0.0, shadowTexel.x)).r);
                float s11 = step(z, texture(texture1, base + shadowTexel.xx).r);
                vis = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
                vis = mix(vis, 1.0, shadowFade);
            }
            finalColor = mix(fragShade, fragColor, vis);
        }
        """;

    /// <summary>Depth only, for drawing what casts shadows into the shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}
