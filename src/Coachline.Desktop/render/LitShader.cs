/*
 * Compiles the lighting shader, keeps the locations of its uniforms and passes scene, light and
 * surface values to them. SetScene supplies what a whole view shares, and SetSurface what differs
 * between materials. Point lights take two steps: SetPointLight fills arrays on the CPU side and
 * CommitPointLights sends them. Uniforms hold their values until set again, so each setting also
 * applies to later draws with this shader.
 */
using System.Numerics;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>The one lighting shader: sun, ambient sky light, a few point lights, fog into the sky, wet ground in the rain.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Must equal the array sizes written as 4 in the fragment source, since the uploads below send
    /// this many elements.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The attribute and matrix names are the ones raylib binds by default, so renaming one cuts it
    /// off from its data. Position and normal go out in world space, where the lights, the eye and
    /// the fog distance are measured; the 0.0 in the normal's fourth component keeps translation
    /// out of it.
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
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Order matters: surface colour, light, window glow, wet shine, then fog last so that it
    /// covers them all. With windows on, texture alpha below 0.9 marks a pane that can glow, and
    /// alpha is then forced to 1 so the mark does not turn into transparency. Wetness fades in as
    /// the normal's y goes from 0.75 to 0.95, which keeps walls dry. Point light and fog both use
    /// squares: halfway through a light's range leaves a quarter of its strength, and halfway to
    /// fogEnd gives a quarter fog.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogEnd;
        uniform float emissive;
        uniform float windows;
        uniform float night;
        uniform float wet;
        uniform float water;
        uniform float time;
        uniform int lightCount;
        uniform vec3 lightPos[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            float litWindow = 0.0;
            if (windows > 0.5) { litWindow = 1.0 - step(0.9, tex.a); tex.a = 1.0; }
            vec4 base = tex * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            // Wet ground is darker and mirrors the sky, more so at a glancing look; water fully.
            // The shine comes and goes in broad patches, as water lies on a real road.
            float w = wet > 0.0 ? max(wet * smoothstep(0.75, 0.95, n.y) * (0.8 + 0.2 * sin(fragPosition.x * 0.21) * sin(fragPosition.z * 0.17)), water) : 0.0;
            base.rgb *= 1.0 - 0.5 * w;
            // Sky light from above, a dimmer warm bounce from the ground below, and a soft fill from the side
            // away from the sun, so no face is left black in the shade.
            vec3 sky = ambient * vec3(0.98, 1.02, 1.12);
            vec3 ground = ambient * vec3(0.72, 0.66, 0.58);
            vec3 fillDir = normalize(vec3(sunDir.x, 0.45, sunDir.z));
            vec3 light = mix(ground, sky, 0.5 + 0.5 * n.y) + sunColor * max(dot(n, -sunDir), 0.0)
                + sunColor * 0.32 * max(dot(n, fillDir), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                light += lightColor[i] * fall * fall * (0.35 + 0.65 * max(dot(n, d / max(dist, 0.001)), 0.0));
            }
            vec3 c = mix(base.rgb * light, base.rgb, emissive);
            c = mix(c, vec3(1.0, 0.84, 0.52), litWindow * night * 0.85);
            if (w > 0.0)
            {
                vec3 v = normalize(viewPos - fragPosition);
                float glance = 1.0 - clamp(dot(n, v), 0.0, 1.0);
                float g3 = glance * glance * glance;
                c = mix(c, fogColor, water > 0.5 ? 0.45 + 0.5 * g3 : w * (0.1 + 0.7 * g3));
                if (water > 0.5)
                {
                    // Rings spreading where drops land, one a cell of 0.7 m, each at its own moment.
                    vec2 cell = fragPosition.xz * 1.4;
                    vec2 id = floor(cell);
                    float age = fract(time * 1.3 + fract(sin(dot(id, vec2(12.9898, 78.233))) * 43758.5453));
                    float r = length(fract(cell) - 0.5);
                    c += fogColor * 0.3 * (1.0 - age) * (1.0 - smoothstep(0.0, 0.05, abs(r - age * 0.45)));
                }
            }
            float f = clamp(length(fragPosition - viewPos) / fogEnd, 0.0, 1.0);
            c = mix(c, fogColor, f * f);
            finalColor = vec4(c, base.a);
        }
        """;

    /// <summary>
    /// Named exactly as the uniforms they locate; the values belong to this one compiled program.
    /// </summary>
    private readonly int sunDir, sunColor, ambient, viewPos, fogColor, fogEnd, emissive, windows, night, wet, water, time, lightCount, lightPos, lightColor, lightRange;
    /// <summary>
    /// The three arrays share an index: slot i describes one light. Slots keep their contents until
    /// overwritten.
    /// </summary>
    private readonly Vector3[] positions = new Vector3[MaxPointLights];
    private readonly Vector3[] colors = new Vector3[MaxPointLights];
    private readonly float[] ranges = new float[MaxPointLights];

    /// <summary>
    /// Shader has to be assigned first, because Loc reads it.
    /// </summary>
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); viewPos = Loc("viewPos");
        fogColor = Loc("fogColor"); fogEnd = Loc("fogEnd"); emissive = Loc("emissive"); windows = Loc("windows"); night = Loc("night");
        wet = Loc("wet"); water = Loc("water"); time = Loc("time"); lightCount = Loc("lightCount");
        lightPos = Loc("lightPos"); lightColor = Loc("lightColor"); lightRange = Loc("lightRange");
    }

    public Shader Shader { get; }
    public bool IsValid => Shader.Id > 0 && Raylib.IsShaderValid(Shader);

    /// <summary>
    /// Gives -1 for a name the linked program does not use, and setting a value at -1 has no
    /// effect.
    /// </summary>
    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Night lights the windows marked in the windows texture; <paramref name="wetness"/> above 0 makes the ground wet.</summary>
    public void SetScene(Vector3 sun, Vector3 sunLight, Vector3 ambientLight, Vector3 eye, Vector3 fog, float fogDistance, bool isNight, float wetness, float seconds)
    {
        // At 0 the shader's w is 0 even for water, so darkening, shine and rings are all skipped.
        Raylib.SetShaderValue(Shader, wet, wetness, ShaderUniformDataType.Float);
        // Drives only the rings: each cell repeats 1.3 times a second, about every 0.77 s, with an
        // offset hashed from its cell.
        Raylib.SetShaderValue(Shader, time, seconds, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, night, isNight ? 1f : 0f, ShaderUniformDataType.Float);
        // The direction the light travels, not the way to the sun: the shader negates it for the
        // main light and uses its x and z unnegated for the fill. It is not normalised there, so
        // its length would scale the sunlight.
        Raylib.SetShaderValue(Shader, sunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sunLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        // Also the colour that wet ground and water reflect, so it should match the sky.
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        // The shader divides by this, so it must be above 0; at this distance and beyond, only fog
        // colour is left.
        Raylib.SetShaderValue(Shader, fogEnd, fogDistance, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Index runs from 0 to MaxPointLights - 1, and anything else throws. The range is a divisor in
    /// the shader, so a light in use needs one above 0. Nothing reaches the GPU until
    /// CommitPointLights.
    /// </summary>
    public void SetPointLight(int index, Vector3 position, Vector3 color, float range)
    {
        positions[index] = position;
        colors[index] = color;
        ranges[index] = range;
    }

    /// <summary>
    /// Count must not exceed MaxPointLights. Lights have to fill the slots from 0 up without gaps,
    /// because the shader loops over the first count slots; old values in later slots are uploaded
    /// too but not read.
    /// </summary>
    public void CommitPointLights(int count)
    {
        Raylib.SetShaderValue(Shader, lightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, lightPos, positions, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, lightColor, colors, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, lightRange, ranges, ShaderUniformDataType.Float, MaxPointLights);
    }

    /// <summary><paramref name="isWater"/>: shines fully and ripples while the ground is wet.</summary>
    public void SetSurface(bool isEmissive, bool isWindows, bool isWater)
    {
        // A 1 lifts w to full whatever the slope or patch, but only while wetness is above 0.
        Raylib.SetShaderValue(Shader, water, isWater ? 1f : 0f, ShaderUniformDataType.Float);
        // Emissive surfaces keep their base colour instead of being multiplied by the light; wet
        // shine and fog still apply.
        Raylib.SetShaderValue(Shader, emissive, isEmissive ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, windows, isWindows ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Needs the graphics context, so call it before the window closes.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
