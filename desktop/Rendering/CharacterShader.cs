using System.Numerics;
using Raylib_cs;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// The lit surface shader for baked characters: the same light, rim and flat mode as <see cref="LitShader"/>, with
/// each vertex posed by its joint's matrix and coloured by its part's tint, both from small arrays set per draw, so
/// one draw shows a whole character.
/// </summary>
internal sealed unsafe class CharacterShader : IDisposable
{
    // Indices ride in the vertex colour's bytes: red the joint, green the tint, blue the part.
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 joints[28];
        uniform vec4 jointNormals[28];
        uniform vec4 tints[6];
        uniform float rims[16];
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out float fragRim;
        void main()
        {
            int j = int(vertexColor.r * 255.0 + 0.5) * 4;
            mat4 place = mat4(joints[j], joints[j + 1], joints[j + 2], joints[j + 3]);
            mat3 turn = mat3(jointNormals[j].xyz, jointNormals[j + 1].xyz, jointNormals[j + 2].xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = tints[int(vertexColor.g * 255.0 + 0.5)];
            fragRim = rims[int(vertexColor.b * 255.0 + 0.5)];
            fragNormal = normalize(turn * vertexNormal);
            vec4 world = place * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            gl_Position = matProjection * (matView * world);
            gl_Position.z += (1.0 - max(fragNormal.y, 0.0)) * 2e-6 * gl_Position.w;
        }
        """;

    // The lit shader's own fragment program, so that a software driver, which builds a program's code at its first
    // draw, finds it already built: the characters' first draw then costs a fraction of a millisecond, not several.
    // Characters take the white texture and are never cut.
    public static readonly string FragmentSource = LitShader.FragmentSource(cuts: false);

    private readonly int _lightDir, _lightColor, _ambient, _emission, _viewPos, _lit, _joints, _normals, _tints, _rims;

    public CharacterShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _joints = Raylib.GetShaderLocation(Shader, "joints");
        _normals = Raylib.GetShaderLocation(Shader, "jointNormals");
        _tints = Raylib.GetShaderLocation(Shader, "tints");
        _rims = Raylib.GetShaderLocation(Shader, "rims");
        Valid &= _joints >= 0 && _normals >= 0 && _tints >= 0;
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program: characters are then drawn part by part.</summary>
    public bool Valid { get; }

    /// <summary>Scene-wide values, once per camera, as <see cref="LitShader.SetScene"/>.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColour, Vector3 ambientColour, Vector3 eye)
    {
        var d = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(Shader, _lightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambientColour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>One character's pose and colours: <paramref name="pose"/> holds four rows of each joint's matrix, then four of its normal matrix.</summary>
    public void SetCharacter(ReadOnlySpan<Vector4> pose, ReadOnlySpan<Vector4> tints, ReadOnlySpan<float> rims, Vector3 emission, bool lit)
    {
        const int Rows = CharacterMesh.JointCount * 4;
        fixed (Vector4* p = pose)
        {
            Raylib.SetShaderValueV(Shader, _joints, p, ShaderUniformDataType.Vec4, Rows);
            Raylib.SetShaderValueV(Shader, _normals, p + Rows, ShaderUniformDataType.Vec4, Rows);
        }
        fixed (Vector4* t = tints) Raylib.SetShaderValueV(Shader, _tints, t, ShaderUniformDataType.Vec4, CharacterMesh.TintCount);
        if (_rims >= 0)
            fixed (float* r = rims) Raylib.SetShaderValueV(Shader, _rims, r, ShaderUniformDataType.Float, CharacterMesh.MaxParts);
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Fills <paramref name="pose"/> for <see cref="SetCharacter"/> from each joint's raylib-space matrix (row-vector
    /// form, see <see cref="CharacterMesh.Pose"/>): the rows of a row-vector matrix are the columns of the same
    /// transform for GLSL's column vectors; normals take the inverse transpose.
    /// </summary>
    public static void PoseRows(ReadOnlySpan<Matrix4x4> placed, Span<Vector4> pose)
    {
        const int Rows = CharacterMesh.JointCount * 4;
        for (int j = 0; j < CharacterMesh.JointCount; j++)
        {
            var m = placed[j];
            Rows4(m, pose.Slice(j * 4, 4));
            Matrix4x4.Invert(m, out var inverse);
            Rows4(Matrix4x4.Transpose(inverse), pose.Slice(Rows + j * 4, 4));
        }

        static void Rows4(in Matrix4x4 m, Span<Vector4> into)
        {
            into[0] = new Vector4(m.M11, m.M12, m.M13, m.M14);
            into[1] = new Vector4(m.M21, m.M22, m.M23, m.M24);
            into[2] = new Vector4(m.M31, m.M32, m.M33, m.M34);
            into[3] = new Vector4(m.M41, m.M42, m.M43, m.M44);
        }
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
