using Empinada.Engine.Rendering;

namespace Empinada.Engine.Desktop;

/// <summary>The GLSL 330 programs: one lit, shadowed, fogged and tone-mapped surface shader, and the shadow-map depth pass.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
        """ + LitVertexMain;

    // The lit vertex stage's work for a mesh drawn with its own model matrix, shared by the plain and the palette stage.
    private const string LitVertexMain = """
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh in one draw: each copy's model matrix comes as an instance attribute.</summary>
    /// <remarks>The attribute has a fixed place past the mesh's own (position, texture coordinates, normals, colours, tangents, bones):
    /// the instanced draw points it into the mesh's vertex array, where a place left to the linker could land on the normals
    /// and spoil the mesh's later single draws.</remarks>
    public const string LitVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((transpose(inverse(instanceTransform)) * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    private const string LitFragmentStart = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform int receiveShadows;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int shadowMode;
        uniform float shadowStrength;
        uniform float shadowTexel;
        """;

    // The surface's colour, emission and gloss come as "baseColor", "emission" and "gloss", from uniforms or from the vertex stage.
    private const string LitFragmentMain = """
        float shadowAt(vec3 n, vec3 l)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 0.0;
            float bias = max(0.004 * (1.0 - dot(n, l)), 0.0012);
            if (shadowMode == 1)
                return p.z - bias > texture(shadowMap, p.xy).r ? 1.0 : 0.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 1.0 : 0.0;
            return lit / 9.0;
        }

        // Hue-kept compression: colours up to 0.8 pass unchanged, brighter ones bend towards 1 and whiten a little (ToneMap.MaxWhitening).
        vec3 toneMap(vec3 c)
        {
            float m = max(c.r, max(c.g, c.b));
            if (m <= 0.8)
                return c;
            float k = 0.8 + 0.2 * (1.0 - exp(-(m - 0.8) / 0.2));
            vec3 r = c * (k / m);
            return mix(r, vec3(k), clamp((m - 1.0) / 40.0, 0.0, 0.1));
        }

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * baseColor;
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float ndl = max(dot(n, l), 0.0);
            float shadow = 0.0;
            if (shadowMode > 0 && receiveShadows == 1 && ndl > 0.0)
                shadow = shadowAt(n, l);
            float direct = 1.0 - shadow * shadowStrength;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float specular = gloss * pow(max(dot(n, h), 0.0), 8.0 + gloss * 120.0) * step(0.0, dot(n, l));
            vec3 color = tex.rgb * (ambient + lightColor * ndl * direct) + lightColor * specular * direct + emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(toneMap(color), tex.a);
        }
        """;

    public const string LitFragment = LitFragmentStart + """

        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float gloss;

        """ + LitFragmentMain;

    /// <summary>The lit fragment stage of a merged mesh: its material comes from the vertex stage, which reads it from the palette.</summary>
    public const string LitFragmentPalette = LitFragmentStart + """

        flat in vec4 fragBaseColor;
        flat in vec3 fragEmission;
        flat in float fragGloss;
        #define baseColor fragBaseColor
        #define emission fragEmission
        #define gloss fragGloss

        """ + LitFragmentMain;

    /// <summary>The lit vertex stage of a merged mesh: each vertex carries the slot of its material (in the second texture
    /// coordinates) in a palette of uniforms set once per draw.</summary>
    public static readonly string LitVertexPalette = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 paletteColor[{{MeshGroup.PaletteSize}}];
        uniform vec3 paletteEmission[{{MeshGroup.PaletteSize}}];
        uniform float paletteGloss[{{MeshGroup.PaletteSize}}];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        flat out vec4 fragBaseColor;
        flat out vec3 fragEmission;
        flat out float fragGloss;
        void main()
        {
            int slot = clamp(int(vertexTexCoord2.x + 0.5), 0, {{MeshGroup.PaletteSize - 1}});
            fragBaseColor = paletteColor[slot];
            fragEmission = paletteEmission[slot];
            fragGloss = paletteGloss[slot];
        {{LitVertexMain}}
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The depth pass for many copies of one mesh in one draw.</summary>
    public const string DepthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 9) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
