using System.Numerics;
using Raylib_cs;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// The one surface shader: Lambert from a single directional light plus the scene's ambient colour,
/// emission added on top, an optional white rim (the player's head) and a flat mode for unlit
/// materials. The cutting variant, used only for the merged walls, leaves out everything above the floor inside the
/// cut boxes (see-through cells, drawn apart); the plain one never discards, so every other draw keeps the early depth
/// test. Uniform writes are skipped when the value has not changed since the last draw.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform float rim;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out float fragRim;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Rim rides as a varying, as the characters' does, so both programs share one fragment shader: a software
            // driver then builds it once. The vertex alpha (1 on every mesh with a rim) keeps the compiler from
            // folding it into a uniform, which would make the two fragment shaders differ again.
            fragRim = rim * vertexColor.a;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Through world space rather than one combined matrix: neighbouring tiles then compute
            // their shared corners exactly alike, and no cracks open between them.
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = matProjection * (matView * world);
            // Where a side face meets the top of the block beside it they tie in depth, and the side
            // would speckle through; faces that do not look up give way by a hair.
            gl_Position.z += (1.0 - max(fragNormal.y, 0.0)) * 2e-6 * gl_Position.w;
        }
        """;

    /// <summary>Most cut boxes one draw takes.</summary>
    public const int MaxCut = 48;

    public static string FragmentSource(bool cuts) => cuts
        ? FragmentTemplate.Replace("//CUT", CutSource).Replace("MAX_CUT", MaxCut.ToString(System.Globalization.CultureInfo.InvariantCulture))
        : FragmentTemplate.Replace("//CUT", "");

    private const string CutSource = """
        uniform vec4 cutBoxes[MAX_CUT];
        uniform int cutCount;
        void cut()
        {
            // Cut boxes are x and z ranges in world space, a hair wider than their cells so their own faces go too.
            if (fragPosition.y > 0.002)
                for (int i = 0; i < cutCount; i++)
                {
                    vec4 b = cutBoxes[i];
                    if (fragPosition.x > b.x && fragPosition.x < b.z && fragPosition.z > b.y && fragPosition.z < b.w) discard;
                }
        }
        #define CUT 1
        """;

    private const string FragmentTemplate = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in float fragRim;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform float lit;
        out vec4 finalColor;
        //CUT
        void main()
        {
        #ifdef CUT
            cut();
        #endif
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * diffuse, lit);
            vec3 toEye = normalize(viewPos - fragPosition);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            vec3 glow = vec3(fragRim * smoothstep(0.55, 0.9, edge));
            finalColor = vec4(base.rgb * light + emission + glow, base.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _emission, _viewPos, _lit, _rim, _cutBoxes, _cutCount;
    private Vector3 _lastEmission = new(float.NaN);
    private float _lastLit = float.NaN, _lastRim = float.NaN;
    private int _lastCut = -1;

    public LitShader(bool cuts = false)
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource(cuts));
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _rim = Raylib.GetShaderLocation(Shader, "rim");
        _cutBoxes = Raylib.GetShaderLocation(Shader, "cutBoxes");
        _cutCount = Raylib.GetShaderLocation(Shader, "cutCount");
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program and raylib fell back to its default shader.</summary>
    public bool Valid { get; }

    /// <summary>Scene-wide values, once per camera. Directions and positions in raylib space.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColour, Vector3 ambientColour, Vector3 eye)
    {
        // Normalising a zero vector would give NaN, so a direction shorter than about 1e-6 becomes
        // straight down. The vector points the way the light travels; the shader negates it.
        var d = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambientColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-draw values.</summary>
    public void SetSurface(Vector3 emission, bool lit, float rim)
    {
        // The comparison holds only while emission, lit and rim are written nowhere but here.
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        }
        float l = lit ? 1f : 0f;
        if (l != _lastLit)
        {
            _lastLit = l;
            Raylib.SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Float);
        }
        if (rim != _lastRim)
        {
            _lastRim = rim;
            Raylib.SetShaderValue(Shader, _rim, rim, ShaderUniformDataType.Float);
        }
    }

    /// <summary>The cut boxes (x0, z0, x1, z1 in raylib space) for the draws that take them.</summary>
    public unsafe void SetCutBoxes(ReadOnlySpan<Vector4> boxes)
    {
        if (boxes.Length == 0 || _cutBoxes < 0) return;
        fixed (Vector4* p = boxes) Raylib.SetShaderValueV(Shader, _cutBoxes, p, ShaderUniformDataType.Vec4, Math.Min(boxes.Length, MaxCut));
    }

    /// <summary>How many of the cut boxes the next draws honour (0 for everything but the walls).</summary>
    public void SetCut(int count)
    {
        if (count == _lastCut || _cutCount < 0) return;
        _lastCut = count;
        Raylib.SetShaderValue(Shader, _cutCount, count, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        // The fallback program belongs to raylib, so only a program compiled here is unloaded.
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
