using System.Reflection;
using System.Text;
using Engine.Context;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.Desktop;

/// <summary>
/// One linked GL program built from the engine's embedded vertex stage and a fragment stage (the engine's or the
/// game's), with its uniform locations looked up once. A program that does not build leaves an error in the log and
/// is replaced by the plain fallback.
/// </summary>
internal sealed unsafe class GpuShader : IDisposable
{
    public readonly string Name;
    public uint Id { get; private set; }

    /// <summary>True when this program could not be built and draws with the fallback instead.</summary>
    public bool IsFallback { get; private set; }

    public readonly ShaderProperty[] Properties;
    private readonly int[] _propertyIds;
    private readonly int[] _propertyLocations;
    private readonly Dictionary<string, int> _locations = [];
    private bool _owned;

    // Engine-set uniforms, looked up once.
    public int Model, NormalMatrix, Instanced, ViewProj, ShadowMatrix, ShadowNormalOffset, ShadowMap, ShadowTexel;
    public int SunDir, SunColor, SunShadow, CameraPos, FogColor, Fog, Exposure, CamRight, CamUp, CamForward;

    private GpuShader(string name, ShaderProperty[] properties)
    {
        Name = name;
        Properties = properties;
        _propertyIds = new int[properties.Length];
        _propertyLocations = new int[properties.Length];
        for (var i = 0; i < properties.Length; i++) _propertyIds[i] = ShaderProps.Id(properties[i].Name);
    }

    /// <summary>Builds a program from two embedded files (or replacement sources); falls back to <paramref name="fallback"/>.</summary>
    public static GpuShader Load(string name, string vertexFile, string fragmentFile, ShaderProperty[] properties, GpuShader? fallback,
        Func<string, string?>? sourceOverride = null) =>
        Make(name, vertexFile, sourceOverride?.Invoke(fragmentFile) ?? ReadResource(fragmentFile), properties, fallback, sourceOverride);

    /// <summary>
    /// Builds a program from an embedded vertex stage and the given fragment stage (replacement sources by file name
    /// win); falls back to <paramref name="fallback"/>. Without a fragment stage it is the fallback from the start.
    /// </summary>
    public static GpuShader Load(string name, string vertexFile, ShaderSource? fragment, ShaderProperty[] properties, GpuShader? fallback,
        Func<string, string?>? sourceOverride = null, string defines = "")
    {
        if (fragment != null)
            return Make(name, vertexFile, sourceOverride?.Invoke(fragment.Name) ?? fragment.Code, properties, fallback, sourceOverride, defines);
        var s = new GpuShader(name, properties) { Id = fallback?.Id ?? Rlgl.GetShaderIdDefault(), IsFallback = true };
        s.LookUpLocations();
        return s;
    }

    private static GpuShader Make(string name, string vertexFile, string? fragmentCode, ShaderProperty[] properties, GpuShader? fallback,
        Func<string, string?>? sourceOverride, string defines = "")
    {
        var s = new GpuShader(name, properties);
        var vs = Compose(sourceOverride?.Invoke(vertexFile) ?? ReadResource(vertexFile), defines);
        var fs = Compose(fragmentCode, defines);
        uint id = 0;
        if (vs != null && fs != null) id = Build(vs, fs);
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            if (fallback != null)
            {
                Log.Error(Log.Prefix + $"shader '{name}' could not be built; drawing with the plain fallback shader instead");
                s.Id = fallback.Id;
                s.IsFallback = true;
            }
            else
            {
                // Without even the fallback, raylib's own default program keeps something on screen.
                Log.Error(Log.Prefix + $"shader '{name}' could not be built; drawing with the default shader");
                s.Id = Rlgl.GetShaderIdDefault();
                s.IsFallback = true;
            }
        }
        else
        {
            s.Id = id;
            s._owned = true;
        }
        s.LookUpLocations();
        return s;
    }

    private static uint Build(string vs, string fs)
    {
        var vb = Encoding.UTF8.GetBytes(vs + "\0");
        var fb = Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* v = vb)
        fixed (byte* f = fb)
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
    }

    /// <summary>Puts the version line and the variant's #define lines first and pastes the files named by #include lines.</summary>
    private static string? Compose(string? body, string defines)
    {
        if (body == null) return null;
        var sb = new StringBuilder("#version 330\n").Append(defines);
        foreach (var raw in body.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith("#include \"", StringComparison.Ordinal))
            {
                var file = line[10..].TrimEnd('"');
                var included = ReadResource(file);
                if (included == null) return null;
                sb.Append(included).Append('\n');
            }
            else sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    internal static string? ReadResource(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Shaders/" + file);
        if (stream == null)
        {
            Log.Error(Log.Prefix + "shader source missing from the engine: " + file);
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private void LookUpLocations()
    {
        Model = Location("u_model");
        NormalMatrix = Location("u_normalMatrix");
        Instanced = Location("u_instanced");
        ViewProj = Location("u_viewProj");
        ShadowMatrix = Location("u_shadowMatrix");
        ShadowNormalOffset = Location("u_shadowNormalOffset");
        ShadowMap = Location("u_shadowMap");
        ShadowTexel = Location("u_shadowTexel");
        SunDir = Location("u_sunDir");
        SunColor = Location("u_sunColor");
        SunShadow = Location("u_sunShadow");
        CameraPos = Location("u_cameraPos");
        FogColor = Location("u_fogColor");
        Fog = Location("u_fog");
        Exposure = Location("u_exposure");
        CamRight = Location("u_camRight");
        CamUp = Location("u_camUp");
        CamForward = Location("u_camForward");
        for (var i = 0; i < Properties.Length; i++) _propertyLocations[i] = Location(Properties[i].Uniform ?? Properties[i].Name);
    }

    internal int Location(string name)
    {
        if (_locations.TryGetValue(name, out var loc)) return loc;
        var b = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = b) loc = Rlgl.GetLocationUniform(Id, (sbyte*)p);
        _locations[name] = loc;
        return loc;
    }

    /// <summary>Sets every named property: the material's value, else the global one, else the default.</summary>
    public void ApplyProperties(Material? material, ShaderValues globals)
    {
        for (var i = 0; i < Properties.Length; i++)
        {
            var loc = _propertyLocations[i];
            if (loc < 0) continue;
            var id = _propertyIds[i];
            ref readonly var p = ref Properties[i];
            if (p.IsColor)
            {
                var c = material != null && material.HasColor(id) ? material.GetColor(id, p.Default) : globals.GetColor(id, p.Default);
                SetVec4(loc, new Vec4(c.R, c.G, c.B, c.A));
            }
            else
            {
                var f = material != null && material.HasFloat(id) ? material.GetFloat(id, p.Default.R) : globals.GetFloat(id, p.Default.R);
                SetFloat(loc, f);
            }
        }
    }

    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void SetVec2(int loc, Vec2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void SetVec3(int loc, Vec3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vec4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Takes a row-vector matrix (System.Numerics) and hands GL the column-vector form the shaders multiply with.</summary>
    public static void SetMatrix(int loc, in Mat4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Mat4.Transpose(m));
    }

    public void Dispose()
    {
        if (_owned && Id != 0) Rlgl.UnloadShaderProgram(Id);
        Id = 0;
        _owned = false;
    }
}
