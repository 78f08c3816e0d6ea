/*
 * Compiles the vertex and fragment programs that WorldPass draws meshes with and looks up the
 * locations of the uniforms it sets. The constructor needs a graphics context and does the lookups
 * once; afterwards the object only hands out the shader and these locations. Matrices, diffuse
 * colour and texture samplers are filled in by raylib when a mesh is drawn, while WorldPass sets
 * the lights per camera and the other values per item. Uniform names in the two sources must match
 * the strings in the constructor.
 */
using Raylib_cs;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// The shader meshes are drawn with: the material colour × main texture × vertex colour, lit by
/// one soft key light, ambient light and up to <see cref="Pellam.Engine.Light.MaxDrawn"/> point
/// lights of the scene (unless the material is unlit), plus emission; cut-out alpha is discarded
/// below the threshold. A main texture with its opacity beside the colour is read from both
/// halves. The texture v flip of <see cref="RaylibAxes"/> lives here.
/// </summary>
public sealed class MeshShader : IDisposable
{
    /// <summary>
    /// Position and normal are passed on in world space, where the lights are given; the normal's w
    /// of 0 keeps translation out of it. The v flip follows scale and offset: with scale 1 and
    /// offset 0, v 0.25 is sampled at 0.75.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting starts at 0.42; a normal pointing straight up adds about 0.40 from the key and 0.02
    /// from the fill direction, giving 0.84. A point light fades with the square of the range left:
    /// at half its range a quarter remains, and a surface turned away still gets 0.35 of that. With
    /// opacity beside the colour, u 0.4 reads colour at 0.2 and opacity at 0.7. Emission is added
    /// after lighting, so shade does not dim it. The light arrays hold four entries, which caps
    /// Light.MaxDrawn.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform sampler2D emissionMap;
        uniform vec4 colDiffuse;
        uniform vec4 emissionColor;
        uniform vec4 options;
        uniform float alphaBeside;
        uniform int lightCount;
        // World position and range; colour times intensity.
        uniform vec4 lightPlaces[4];
        uniform vec4 lightColors[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base;
            if (alphaBeside > 0.0)
            {
                // Colour from the left half, opacity from the grey of the right; kept off the seam so
                // filtering never mixes the two halves.
                float u = clamp(fragTexCoord.x, 0.0, 1.0);
                vec4 colour = texture(texture0, vec2(min(u * 0.5, 0.499), fragTexCoord.y));
                float a = texture(texture0, vec2(max(0.5 + u * 0.5, 0.501), fragTexCoord.y)).g;
                base = vec4(colour.rgb, a) * colDiffuse * fragColor;
            }
            else
            {
                base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            }
            if (options.y > 0.0 && base.a < options.z) discard;
            vec3 rgb = base.rgb;
            float len = length(fragNormal);
            if (options.x > 0.0 && len > 0.0001)
            {
                vec3 n = fragNormal / len;
                // The key light comes from above, a little from the left and from the viewer's side.
                float key = max(dot(n, normalize(vec3(-0.35, 0.8, -0.5))), 0.0);
                float fill = max(dot(n, normalize(vec3(0.5, 0.1, -0.8))), 0.0);
                vec3 shine = vec3(0.42 + 0.5 * key + 0.18 * fill);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 toLight = lightPlaces[i].xyz - fragPosition;
                    float d = length(toLight);
                    float fade = clamp(1.0 - d / max(lightPlaces[i].w, 0.0001), 0.0, 1.0);
                    float facing = d > 0.0001 ? 0.35 + 0.65 * max(dot(n, toLight / d), 0.0) : 1.0;
                    shine += lightColors[i].rgb * fade * fade * facing;
                }
                rgb *= shine;
            }
            rgb += emissionColor.rgb * texture(emissionMap, fragTexCoord).rgb;
            finalColor = vec4(rgb, options.w > 0.0 ? base.a : 1.0);
        }
        """;

    public MeshShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // A name the linked program does not use gives location -1, and setting a value there has
        // no effect.
        UvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        EmissionColor = Raylib.GetShaderLocation(Shader, "emissionColor");
        Options = Raylib.GetShaderLocation(Shader, "options");
        AlphaBeside = Raylib.GetShaderLocation(Shader, "alphaBeside");
        LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        LightPlaces = Raylib.GetShaderLocation(Shader, "lightPlaces");
        LightColors = Raylib.GetShaderLocation(Shader, "lightColors");
        unsafe
        {
            // raylib does not look for this sampler name itself, so its location is entered in the
            // shader's table by hand; DrawMesh then binds the material's emission map to it. Locs
            // is a pointer, so the write reaches the table although the property returns a copy of
            // the struct.
            Shader.Locs[(int)ShaderLocationIndex.MapEmission] = Raylib.GetShaderLocation(Shader, "emissionMap");
        }
    }

    /// <summary>
    /// WorldPass's material holds a copy of this struct, so nothing may be drawn with that material
    /// after Dispose.
    /// </summary>
    public Shader Shader { get; }

    public int UvTransform { get; }

    /// <summary>
    /// Only rgb is read; it multiplies the emission map, which is sampled at the main texture's
    /// coordinates.
    /// </summary>
    public int EmissionColor { get; }

    /// <summary>x: lit, y: cut-out, z: cut-off, w: blended.</summary>
    public int Options { get; }

    /// <summary>1 when the main texture carries its opacity beside the colour.</summary>
    public int AlphaBeside { get; }

    /// <summary>
    /// The fragment loop stops at this count, so array entries beyond it may be stale.
    /// </summary>
    public int LightCount { get; }

    public int LightPlaces { get; }

    public int LightColors { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
