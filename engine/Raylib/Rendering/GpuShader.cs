using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>
/// A compiled built-in shader with its uniform locations and a raylib material whose texture maps are the
/// shader's texture properties in order (raylib binds map i to location MAP_ALBEDO + i). GL thread only.
/// </summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private const int MaxMaps = 12;
    private readonly (ShaderPropertyInfo Info, int Location)[] _values;
    private readonly ShaderPropertyInfo[] _textures;
    private readonly int _lightDir, _lightColor, _ambient, _viewPos;
    private RlMaterial _material;

    public GpuShader(Shader shader)
    {
        Source = shader;
        Program = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!Raylib.IsShaderValid(Program))
            throw new InvalidOperationException($"Shader \"{shader.Name}\" did not compile; see the GL log above.");
        Program.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Program, "mvp");
        Program.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Program, "matModel");
        Program.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Program, "matNormal");
        Program.Locs[(int)ShaderLocationIndex.ColorDiffuse] = -1;
        _textures = shader.Properties.Where(p => p.Type == ShaderPropertyType.Texture).Take(MaxMaps).ToArray();
        for (int i = 0; i < MaxMaps; i++)
            Program.Locs[(int)ShaderLocationIndex.MapAlbedo + i] = i < _textures.Length ? Raylib.GetShaderLocation(Program, _textures[i].Name) : -1;
        _values = shader.Properties.Where(p => p.Type != ShaderPropertyType.Texture)
            .Select(p => (p, Raylib.GetShaderLocation(Program, p.Name))).Where(v => v.Item2 >= 0).ToArray();
        _lightDir = Raylib.GetShaderLocation(Program, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Program, "lightColor");
        _ambient = Raylib.GetShaderLocation(Program, "ambientColor");
        _viewPos = Raylib.GetShaderLocation(Program, "viewPosition");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Program;
    }

    public Shader Source { get; }

    public RlShader Program { get; }

    /// <summary>Sets the light and eye for this frame.</summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition)
    {
        Set(_lightDir, lightDirection);
        Set(_lightColor, lightColor);
        Set(_ambient, ambient);
        Set(_viewPos, viewPosition);
    }

    /// <summary>Loads the material's values into the program and its textures into the maps; returns the material to draw with.</summary>
    public RlMaterial Bind(Engine.Material material)
    {
        foreach ((ShaderPropertyInfo info, int loc) in _values)
        {
            if (info.Type == ShaderPropertyType.Float)
            {
                float f = material.GetFloat(info.Name);
                Raylib.SetShaderValue(Program, loc, &f, ShaderUniformDataType.Float);
            }
            else
            {
                Vector4 v = material.GetVector(info.Name);
                Raylib.SetShaderValue(Program, loc, &v, ShaderUniformDataType.Vec4);
            }
        }

        for (int i = 0; i < MaxMaps; i++)
        {
            if (i >= _textures.Length)
            {
                _material.Maps[i].Texture = default;
                continue;
            }

            Texture? t = material.GetTexture(_textures[i].Name);
            _material.Maps[i].Texture = t is null ? GpuTextures.Default(_textures[i].DefaultTexture) : GpuTextures.Get(t);
        }

        return _material;
    }

    public void Dispose()
    {
        // The default material's maps are raylib's; the program is unloaded by UnloadShader only once.
        Raylib.UnloadShader(Program);
        Raylib.MemFree(_material.Maps);
        _material = default;
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Program, loc, &v, ShaderUniformDataType.Vec3);
    }
}
