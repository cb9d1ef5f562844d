using System.Numerics;
using Raylib_cs;

namespace Coachline.Desktop.Render;

/// <summary>The one lighting shader: sun, ambient sky light, a few point lights, fog into the sky.</summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxPointLights = 4;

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
            vec3 light = ambient * (0.78 + 0.22 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                light += lightColor[i] * fall * fall * (0.35 + 0.65 * max(dot(n, d / max(dist, 0.001)), 0.0));
            }
            vec3 c = mix(base.rgb * light, base.rgb, emissive);
            c = mix(c, vec3(1.0, 0.84, 0.52), litWindow * night * 0.85);
            float f = clamp(length(fragPosition - viewPos) / fogEnd, 0.0, 1.0);
            c = mix(c, fogColor, f * f);
            finalColor = vec4(c, base.a);
        }
        """;

    private readonly int sunDir, sunColor, ambient, viewPos, fogColor, fogEnd, emissive, windows, night, lightCount, lightPos, lightColor, lightRange;
    private readonly Vector3[] positions = new Vector3[MaxPointLights];
    private readonly Vector3[] colors = new Vector3[MaxPointLights];
    private readonly float[] ranges = new float[MaxPointLights];

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); viewPos = Loc("viewPos");
        fogColor = Loc("fogColor"); fogEnd = Loc("fogEnd"); emissive = Loc("emissive"); windows = Loc("windows"); night = Loc("night"); lightCount = Loc("lightCount");
        lightPos = Loc("lightPos"); lightColor = Loc("lightColor"); lightRange = Loc("lightRange");
    }

    public Shader Shader { get; }
    public bool IsValid => Shader.Id > 0 && Raylib.IsShaderValid(Shader);

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Night lights the windows marked in the windows texture.</summary>
    public void SetScene(Vector3 sun, Vector3 sunLight, Vector3 ambientLight, Vector3 eye, Vector3 fog, float fogDistance, bool isNight)
    {
        Raylib.SetShaderValue(Shader, night, isNight ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, sunDir, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, sunLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambient, ambientLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogEnd, fogDistance, ShaderUniformDataType.Float);
    }

    public void SetPointLight(int index, Vector3 position, Vector3 color, float range)
    {
        positions[index] = position;
        colors[index] = color;
        ranges[index] = range;
    }

    public void CommitPointLights(int count)
    {
        Raylib.SetShaderValue(Shader, lightCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, lightPos, positions, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, lightColor, colors, ShaderUniformDataType.Vec3, MaxPointLights);
        Raylib.SetShaderValueV(Shader, lightRange, ranges, ShaderUniformDataType.Float, MaxPointLights);
    }

    public void SetSurface(bool isEmissive, bool isWindows)
    {
        Raylib.SetShaderValue(Shader, emissive, isEmissive ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, windows, isWindows ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
