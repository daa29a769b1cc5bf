using System.Numerics;
using Morrowcrate.Platform.Rendering;
using Raylib_cs;

namespace Morrowcrate.Desktop.Rendering;

/// <summary>
/// The one lit shader of the 3D view: vertex colour (block colour, or block colour × ambient
/// occlusion when the mesher bakes it) times texture, a directional sun plus ambient light, and
/// distance fog. Block meshes sample their atlas tile repeatedly across merged faces and, when
/// corner shading is on, shade each fragment between the four corner levels of its block face.
/// </summary>
public sealed class SceneShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec2 fragTile;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragTile = vertexTexCoord2;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec2 fragTile;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        uniform vec3 tileParams;
        uniform int unlit;
        uniform vec3 spotPos;
        uniform vec3 spotDir;
        uniform vec3 spotColor;
        uniform vec3 spotParams;
        // Block corner shading (see BlockShadeVolume): per cell in front of a face and per axis, four
        // 2-bit corner levels. shadeParams = (tile width, tile height, tiles across, 1 when on).
        uniform sampler2D texture1;
        uniform vec4 shadeParams;
        out vec4 finalColor;
        const float cornerLight[4] = float[4](0.45, 0.65, 0.82, 1.0);
        float CornerShade()
        {
            vec3 n = fragNormal;
            vec3 a = abs(n);
            int axis = a.x > 0.5 ? 0 : (a.y > 0.5 ? 1 : 2);
            // The centre of the cell in front of the face, and where on the face the fragment is.
            vec3 p = fragPos + sign(n) * vec3(greaterThan(a, vec3(0.5))) * 0.5;
            ivec3 cell = ivec3(floor(p));
            int across = int(shadeParams.z);
            int tile = cell.y + 1;
            ivec2 at = ivec2((tile % across) * int(shadeParams.x) + cell.x + 1, (tile / across) * int(shadeParams.y) + cell.z + 1);
            vec3 texel = texelFetch(texture1, at, 0).rgb;
            float levels = axis == 0 ? texel.r : (axis == 1 ? texel.g : texel.b);
            int bits = int(levels * 255.0 + 0.5);
            vec2 f = fract(axis == 0 ? p.yz : (axis == 1 ? p.zx : p.xy));
            float l0 = cornerLight[bits & 3], l1 = cornerLight[(bits >> 2) & 3];
            float l2 = cornerLight[(bits >> 4) & 3], l3 = cornerLight[(bits >> 6) & 3];
            return mix(mix(l0, l1, f.x), mix(l3, l2, f.x), f.y);
        }
        void main()
        {
            vec2 uv = fragUv;
            if (tileParams.z > 0.5)
            {
                vec2 inset = vec2(0.5 / 128.0);
                uv = fragTile + inset + fract(fragUv) * (tileParams.xy - 2.0 * inset);
            }
            vec4 texel = texture(texture0, uv);
            float dist = length(fragPos - viewPos);
            // Block patterns fade to their mean with distance: without mipmaps they would shimmer.
            if (tileParams.z > 0.5) texel.rgb = mix(texel.rgb, vec3(0.86), smoothstep(30.0, 90.0, dist));
            vec4 base = texel * colDiffuse * fragColor;
            if (shadeParams.w > 0.5) base.rgb *= CornerShade();
        #ifdef CUTOUT
            if (base.a < 0.03) discard;
        #endif
            vec3 lit = base.rgb;
            if (unlit == 0)
            {
                float ndl = max(dot(normalize(fragNormal), -sunDir), 0.0);
                vec3 light = ambient + sunColor * ndl;
            #ifdef TORCH
                // A torch: spotParams = (cos of the outer cone, cos of the inner cone, range); off when the range is 0.
                if (spotParams.z > 0.0)
                {
                    vec3 toLight = spotPos - fragPos;
                    float d = length(toLight);
                    vec3 l = toLight / max(d, 0.0001);
                    float cone = smoothstep(spotParams.x, spotParams.y, dot(-l, spotDir));
                    float fall = clamp(1.0 - d / spotParams.z, 0.0, 1.0);
                    light += spotColor * (cone * fall * fall * max(dot(normalize(fragNormal), l), 0.0));
                }
            #endif
                lit = base.rgb * light;
            }
            float fog = 0.0;
            if (fogParams.z > 1.5) fog = 1.0 - exp(-fogParams.x * dist);
            else if (fogParams.z > 0.5) fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private readonly int _sunDir, _sunColor, _ambient, _fogColor, _fogParams, _viewPos, _tileParams, _unlit;
    private readonly int _spotPos, _spotDir, _spotColor, _spotParams, _shadeParams;

    /// <param name="cutout">Discard see-through texels (ladders, glass). Without it the GPU can skip hidden fragments early, which matters on software GL.</param>
    /// <param name="torch">Add the torch's light. A separate program, because software GL runs the torch's
    /// sums for every fragment even while the torch is off, which costs about a tenth of the rasteriser's work.</param>
    public SceneShader(bool cutout, bool torch = false)
    {
        HasTorch = torch;
        Shader = Raylib.LoadShaderFromMemory(Vertex, "#version 330\n" + (cutout ? "#define CUTOUT\n" : "") + (torch ? "#define TORCH\n" : "") + Fragment);
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _tileParams = Raylib.GetShaderLocation(Shader, "tileParams");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _spotPos = Raylib.GetShaderLocation(Shader, "spotPos");
        _spotDir = Raylib.GetShaderLocation(Shader, "spotDir");
        _spotColor = Raylib.GetShaderLocation(Shader, "spotColor");
        _spotParams = Raylib.GetShaderLocation(Shader, "spotParams");
        _shadeParams = Raylib.GetShaderLocation(Shader, "shadeParams");
        SetCornerShading(null);
    }

    public Shader Shader { get; }
    /// <summary>Whether this program lights with the torch (see <see cref="SetSpot"/>).</summary>
    public bool HasTorch { get; }
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(RenderSettings s, Vector3 eye, float fogEndCap)
    {
        Set(_sunDir, Vector3.Normalize(s.SunDirection));
        Set(_sunColor, Vec(s.SunColour) * 0.75f);
        Set(_ambient, Vec(s.Ambient) * 1.25f);
        Set(_fogColor, Vec(s.FogColour));
        float mode = !s.FogEnabled ? 0f : s.FogMode == FogMode.Exponential ? 2f : 1f;
        float end = MathF.Min(s.FogEnd, fogEndCap);
        float start = MathF.Min(s.FogStart, end * 0.8f);
        Set(_fogParams, s.FogMode == FogMode.Exponential ? new Vector3(s.FogDensity, 0, mode) : new Vector3(start, end, mode));
        Set(_viewPos, eye);
    }

    /// <summary>The torch of the frame, or none (<paramref name="spot"/> null); a program without the torch ignores it.</summary>
    public void SetSpot(SpotLight? spot)
    {
        if (!HasTorch) return;
        if (spot is null) { Set(_spotParams, Vector3.Zero); return; }
        var p = spot.Placement;
        float half = Math.Clamp(spot.Angle, 1f, 170f) * 0.5f * MathF.PI / 180f;
        Set(_spotPos, p.Position);
        Set(_spotDir, Vector3.Normalize(p.Forward));
        Set(_spotColor, Vec(spot.Colour) * spot.Intensity);
        Set(_spotParams, new Vector3(MathF.Cos(half), MathF.Cos(half * 0.8f), spot.Range));
    }

    /// <summary>Block meshes: sample the tile at <paramref name="tileSize"/>; others: plain coordinates.</summary>
    public void SetTiling(Vector2 tileSize, bool tiled) => Set(_tileParams, new Vector3(tileSize, tiled ? 1f : 0f));

    /// <summary>
    /// Shade block corners from <paramref name="volume"/>'s image (bound as the material's second
    /// texture) in the draws that follow; null switches it off.
    /// </summary>
    public void SetCornerShading(BlockShadeVolume? volume)
    {
        var v = volume is null ? Vector4.Zero : new Vector4(volume.TileWidth, volume.TileHeight, volume.TilesAcross, 1f);
        Raylib.SetShaderValue(Shader, _shadeParams, v, ShaderUniformDataType.Vec4);
    }

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Vec(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
