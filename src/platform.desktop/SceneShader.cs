using System.Globalization;
using System.Text;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Desktop;

/// <summary>
/// The shader every 3D surface is drawn with, compiled in one variant per number of projectors,
/// with and without a main texture; a draw uses the variant for the projectors that really reach
/// it, so most pay for none or one, and surfaces without a texture skip the fetch.
/// Work is kept in the vertex stage, since a software rasteriser pays for every fragment:
/// Lambert light from the directional light plus ambient, exponential fog and the projectors'
/// clip positions are computed per vertex. The fog is folded in there too: the vertex hands on the
/// share of its lit colour the fog keeps and the fog colour it adds, and a fragment only textures
/// and brightens (caustics) the kept part. The model matrix comes per instance, so many copies of
/// a mesh draw in one call. When every projector of a draw is orthographic (clip w is 1), its
/// variant takes the projector terms from the vertex stage, which are exact there because they are
/// affine in the world position (see <see cref="ProjectedLight"/>): no divide, no edge set-up per
/// fragment. GLSL 3.30 core (Mesa's llvmpipe runs it).
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    public const int MaxProjectors = 4;
    /// <summary>First of the four attribute locations of the per-instance model matrix.</summary>
    public const int InstanceLocation = 8;
    /// <summary>Texture units: 0 the main texture, 1.. the projectors'.</summary>
    public const int ProjectorUnit = 1;

    public readonly int Projectors;
    /// <summary>Samples a main texture; surfaces without one skip the fetch.</summary>
    public readonly bool Textured;
    /// <summary>Every projector of the draw is orthographic: the light's terms come from the vertex stage.</summary>
    public readonly bool Affine;
    public readonly Shader Shader;
    public uint Id => Shader.Id;
    public readonly int ViewProj, MainST, Color, Lit, TwoSided, CamPos, LightDir, LightColor, Ambient,
        FogDensity, FogSquared, FogOn, FogColor;
    public readonly int[] ProjVP, ProjDir, ProjST, ProjColor;
    /// <summary>Frame uniforms were set for this camera pass (counter value of the pass).</summary>
    public int FramePass = -1;
    /// <summary>The projector slots (a bit each) whose uniforms the program holds, and the pass they were set in.</summary>
    public int SlotMask = -1, SlotPass = -1;

    public SceneShader(int projectors, bool textured, bool affine)
    {
        Projectors = projectors;
        Textured = textured;
        Affine = affine && projectors > 0;
        Shader = Raylib.LoadShaderFromMemory(VertexSource(projectors, textured, Affine), FragmentSource(projectors, textured, Affine));
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The scene shader ({projectors} projectors{(textured ? ", textured" : "")}{(Affine ? ", orthographic" : "")}) did not compile or link; see the GL messages above.");
        ViewProj = Loc("uViewProj"); MainST = Loc("uMainST"); Color = Loc("uColor"); Lit = Loc("uLit");
        TwoSided = Loc("uTwoSided"); CamPos = Loc("uCamPos"); LightDir = Loc("uLightDir"); LightColor = Loc("uLightColor");
        Ambient = Loc("uAmbient"); FogDensity = Loc("uFogDensity"); FogSquared = Loc("uFogSquared"); FogOn = Loc("uFogOn");
        FogColor = Loc("uFogColor");
        ProjVP = new int[projectors]; ProjDir = new int[projectors]; ProjST = new int[projectors]; ProjColor = new int[projectors];
        Rlgl.EnableShader(Shader.Id);
        if (textured) SetInt(Loc("uMainTex"), 0);
        for (int k = 0; k < projectors; k++)
        {
            ProjVP[k] = Loc($"uProjVP{k}"); ProjDir[k] = Loc($"uProjDir{k}");
            ProjST[k] = Loc($"uProjST{k}"); ProjColor[k] = Loc($"uProjColor{k}");
            SetInt(Loc($"uProjTex{k}"), ProjectorUnit + k);
        }
        Rlgl.DisableShader();
    }

    /// <summary>A float as a GLSL literal, every digit kept.</summary>
    static string F(float v)
    {
        string t = v.ToString("R", CultureInfo.InvariantCulture);
        return t.Contains('.') || t.Contains('E') ? t : t + ".0";
    }

    static string VertexSource(int p, bool textured, bool affine)
    {
        var s = new StringBuilder();
        s.Append("""
            #version 330 core
            in vec3 vertexPosition;
            in vec2 vertexTexCoord;
            in vec3 vertexNormal;
            in vec4 vertexColor;
            layout(location = 8) in mat4 instanceModel;
            uniform mat4 uViewProj;
            uniform vec4 uMainST;
            uniform vec4 uColor;
            uniform float uLit;
            uniform float uTwoSided;
            uniform vec3 uCamPos;
            uniform vec3 uLightDir;
            uniform vec3 uLightColor;
            uniform vec3 uAmbient;
            uniform float uFogDensity;
            uniform float uFogSquared;
            uniform float uFogOn;
            uniform vec3 uFogColor;

            """);
        // A surface's colour comes out of the fog as kept + added: the share of its lit colour the fog keeps,
        // plus the fog's own colour. Both are per vertex; a fragment only brightens or textures the kept part.
        if (textured) s.Append("out vec2 vUV;\nout vec4 vKept;\nout vec3 vAdded;\n");
        else
        {
            s.Append("out vec4 vColor;\n");
            if (p > 0) s.Append("out vec3 vKept;\n");
        }
        for (int k = 0; k < p; k++)
            s.Append($"uniform mat4 uProjVP{k};\nuniform vec3 uProjDir{k};\nout vec4 vProj{k};\n{(affine ? "" : $"out float vProjW{k};\n")}");
        s.Append("""
            void main() {
                vec4 w = instanceModel * vec4(vertexPosition, 1.0);
                vec3 n = normalize(transpose(inverse(mat3(instanceModel))) * vertexNormal);
                float ndl = dot(n, -uLightDir);
                ndl = mix(max(ndl, 0.0), abs(ndl), uTwoSided);
                vec3 light = mix(vec3(1.0), uAmbient + uLightColor * ndl, uLit);
                float d = length(w.xyz - uCamPos) * uFogDensity;
                float fog = mix(1.0, clamp(mix(exp(-d), exp(-d * d), uFogSquared), 0.0, 1.0), uFogOn);
                vec4 base = vertexColor * uColor;
                vec3 kept = base.rgb * light * fog;
                vec3 added = uFogColor * (1.0 - fog);

            """);
        if (textured) s.Append("    vUV = vertexTexCoord * uMainST.xy + uMainST.zw;\n    vKept = vec4(kept, base.a);\n    vAdded = added;\n");
        else
        {
            s.Append("    vColor = vec4(kept + added, base.a);\n");
            if (p > 0) s.Append("    vKept = kept;\n");
        }
        string facing = F(ProjectedLight.FacingSoftening), edge = F(ProjectedLight.EdgeSoftening), far = F(ProjectedLight.FarSoftening);
        for (int k = 0; k < p; k++)
        {
            if (affine)
                // Clip x, y scaled by the side softening, the far fade before its clamp, and the facing weight.
                s.Append($"    {{ vec4 c = uProjVP{k} * w; vProj{k} = vec4(c.xy * {edge}, (1.0 - c.z) * {far}, clamp(dot(n, -uProjDir{k}) * {facing}, 0.0, 1.0)); }}\n");
            else s.Append($"    vProj{k} = uProjVP{k} * w;\n    vProjW{k} = clamp(dot(n, -uProjDir{k}) * {facing}, 0.0, 1.0);\n");
        }
        s.Append("    gl_Position = uViewProj * w;\n}\n");
        return s.ToString();
    }

    static string FragmentSource(int p, bool textured, bool affine)
    {
        var s = new StringBuilder();
        s.Append("#version 330 core\nout vec4 finalColor;\n");
        if (textured) s.Append("in vec2 vUV;\nin vec4 vKept;\nin vec3 vAdded;\nuniform sampler2D uMainTex;\n");
        else
        {
            s.Append("in vec4 vColor;\n");
            if (p > 0) s.Append("in vec3 vKept;\n");
        }
        for (int k = 0; k < p; k++)
            s.Append($"in vec4 vProj{k};\n{(affine ? "" : $"in float vProjW{k};\n")}uniform sampler2D uProjTex{k};\nuniform vec4 uProjST{k};\nuniform vec4 uProjColor{k};\n");
        string edge = F(ProjectedLight.EdgeSoftening), far = F(ProjectedLight.FarSoftening), near = F(2f * ProjectedLight.FarSoftening);
        if (p > 0 && affine)
            s.Append($$"""
                vec3 projected(vec4 q, sampler2D tex, vec4 st, vec4 col) {
                    // q from the vertex stage: inside the sides and the far end the clamps are 1; past them, 0.
                    vec2 edge = clamp({{edge}} - abs(q.xy), 0.0, 1.0);
                    float far = clamp(q.z, 0.0, 1.0) * step(q.z, {{near}});
                    vec2 uv = q.xy * (st.xy * {{F(0.5f / ProjectedLight.EdgeSoftening)}}) + (st.xy * 0.5 + st.zw);
                    return texture(tex, uv).rgb * col.rgb * (col.a * q.w * edge.x * edge.y * far);
                }

                """);
        else if (p > 0)
            s.Append($$"""
                vec3 projected(vec4 c, float weight, sampler2D tex, vec4 st, vec4 col) {
                    vec3 ndc = c.xyz / c.w;
                    vec3 a = abs(ndc);
                    // Inside the frustum (and in front of the projector), softened near the sides and the far plane.
                    float inside = step(max(a.x, max(a.y, a.z)), 1.0) * step(0.0, c.w);
                    vec2 edge = clamp((1.0 - a.xy) * {{edge}}, 0.0, 1.0);
                    float far = clamp((1.0 - ndc.z) * {{far}}, 0.0, 1.0);
                    vec2 uv = (ndc.xy * 0.5 + 0.5) * st.xy + st.zw;
                    return texture(tex, uv).rgb * col.rgb * (col.a * weight * inside * edge.x * edge.y * far);
                }

                """);
        s.Append("void main() {\n");
        if (p > 0)
        {
            s.Append("    vec3 caustic = vec3(0.0);\n");
            for (int k = 0; k < p; k++)
                s.Append(affine ? $"    caustic += projected(vProj{k}, uProjTex{k}, uProjST{k}, uProjColor{k});\n"
                                : $"    caustic += projected(vProj{k}, vProjW{k}, uProjTex{k}, uProjST{k}, uProjColor{k});\n");
        }
        if (textured)
        {
            s.Append("    vec4 t = texture(uMainTex, vUV);\n    vec3 kept = t.rgb * vKept.rgb;\n");
            s.Append(p > 0 ? "    finalColor = vec4(kept + kept * caustic + vAdded, t.a * vKept.a);\n"
                           : "    finalColor = vec4(kept + vAdded, t.a * vKept.a);\n");
        }
        else s.Append(p > 0 ? "    finalColor = vec4(vColor.rgb + vKept * caustic, vColor.a);\n" : "    finalColor = vColor;\n");
        s.Append("}\n");
        return s.ToString();
    }

    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    // Uniform setters for the bound program. Matrices are System.Numerics row-vector ones; GLSL multiplies column vectors.
    public static void SetMatrix(int loc, in Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m)); }
    public static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
