using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Compiled shader programs, one per shader and keyword variant, each compiled once on first use
/// and wrapped in a raylib material, with their uniform locations looked up once per property.
/// </summary>
internal sealed class GpuShaders : IDisposable
{
    private readonly Dictionary<(Shader, int), Program> _programs = new();

    internal sealed class Program
    {
        // Texture units below this are raylib's material maps.
        private const int FirstTextureUnit = 4;

        private readonly Dictionary<int, int> _locations = new();
        // Uniform values stay on the program between draws, so the values of the last material are
        // remembered and put back to the global value (else zero) when the next material lacks them.
        // By id, with the type it was sent as: a value put back must go as the same type (a float
        // uniform ignores a four-component write, which left the last material's value in place).
        private Dictionary<int, MaterialPropertyType> _fromLastMaterial = new();
        private Dictionary<int, MaterialPropertyType> _fromThisMaterial = new();
        private int _globalsVersion = -1;
        private int _nextUnit;

        public Program(Raylib_cs.Material material)
        {
            Material = material;
            int location = Raylib.GetShaderLocationAttrib(material.Shader, InstanceTransformAttribute);
            // Below that, locations are the mesh attributes raylib binds; turning them into instance
            // columns would change how other shaders read the same mesh.
            if (location is >= 0 and < FirstInstanceLocation)
            {
                EngineLog.LogError($"A shader's \"{InstanceTransformAttribute}\" is at attribute location {location}; declare it with layout(location = {FirstInstanceLocation}) or above. Its instances are drawn one by one");
                location = -1;
            }
            InstanceTransformLocation = location;
        }

        /// <summary>
        /// The per-instance transform a shader declares as "layout(location = 12) in mat4
        /// instanceTransform" (12 or above, clear of the mesh attributes) to be drawn instanced.
        /// </summary>
        public const string InstanceTransformAttribute = "instanceTransform";

        public const int FirstInstanceLocation = 8;

        /// <summary>Attribute location of the instance transform's first column; -1 when the shader has none.</summary>
        public int InstanceTransformLocation { get; }

        public Raylib_cs.Material Material;

        public Raylib_cs.Shader Handle => Material.Shader;

        public void Set(string uniform, float value) => SetValue(ShaderPropertyId.Of(uniform), value, ShaderUniformDataType.Float);

        public void Set(string uniform, Vector3 value) => SetValue(ShaderPropertyId.Of(uniform), value, ShaderUniformDataType.Vec3);

        public void SetInt(int id, int value) => SetValue(id, value, ShaderUniformDataType.Int);

        /// <summary>Sends a row-vector engine matrix so that GLSL's column-vector product does the same.</summary>
        public void SetMatrix(string uniform, in Matrix4x4 value)
        {
            if (Location(ShaderPropertyId.Of(uniform)) is var at and >= 0) Raylib.SetShaderValueMatrix(Handle, at, Matrix4x4.Transpose(value));
        }

        public void Set(string uniform, Vector4 value) => SetValue(ShaderPropertyId.Of(uniform), value, ShaderUniformDataType.Vec4);

        /// <summary>
        /// Sends the globals the material does not override (again only when they changed), then the
        /// material's own values, then puts back the global value of those the last material set.
        /// </summary>
        public void Apply(ShaderValues material, GpuTextureSource textures)
        {
            _nextUnit = FirstTextureUnit;
            var globals = ShaderGlobals.Values;
            bool globalsChanged = globals.Version != _globalsVersion;
            _globalsVersion = globals.Version;
            _fromThisMaterial.Clear();
            foreach (var property in material.All)
            {
                Send(property, textures);
                _fromThisMaterial[property.Id] = property.Type;
            }
            foreach (var property in globals.All)
                if (!_fromThisMaterial.ContainsKey(property.Id) && (globalsChanged || _fromLastMaterial.ContainsKey(property.Id) || property.Type == MaterialPropertyType.Texture))
                    Send(property, textures);
            foreach (var (id, type) in _fromLastMaterial)
                if (!_fromThisMaterial.ContainsKey(id) && !globals.Has(id)) SendZero(id, type);
            (_fromLastMaterial, _fromThisMaterial) = (_fromThisMaterial, _fromLastMaterial);
        }

        private void SendZero(int id, MaterialPropertyType type)
        {
            switch (type)
            {
                case MaterialPropertyType.Float: SetValue(id, 0f, ShaderUniformDataType.Float); break;
                case MaterialPropertyType.Int: SetValue(id, 0, ShaderUniformDataType.Int); break;
                case MaterialPropertyType.Matrix:
                    if (Location(id) is var at and >= 0) Raylib.SetShaderValueMatrix(Handle, at, default);
                    break;
                case MaterialPropertyType.Texture: break; // the sampler keeps its unit; nothing is bound there for this material
                default: SetValue(id, Vector4.Zero, ShaderUniformDataType.Vec4); break;
            }
        }

        private void Send(in MaterialProperty property, GpuTextureSource textures)
        {
            switch (property.Type)
            {
                case MaterialPropertyType.Float:
                    SetValue(property.Id, property.Value.X, ShaderUniformDataType.Float);
                    break;
                case MaterialPropertyType.Int:
                    SetValue(property.Id, (int)property.Value.X, ShaderUniformDataType.Int);
                    break;
                case MaterialPropertyType.Matrix:
                    if (Location(property.Id) is var at and >= 0)
                        // Raylib sends its matrices for column vectors; the engine's are for row vectors.
                        Raylib.SetShaderValueMatrix(Handle, at, Matrix4x4.Transpose(property.Matrix));
                    break;
                case MaterialPropertyType.Texture:
                    if (Location(property.Id) is var loc and >= 0 && property.Texture is { IsAlive: true } texture)
                    {
                        int unit = _nextUnit++;
                        Rlgl.ActiveTextureSlot(unit);
                        Rlgl.EnableTexture(textures.IdOf(texture));
                        Rlgl.ActiveTextureSlot(0);
                        SetValue(property.Id, unit, ShaderUniformDataType.Int);
                    }
                    break;
                default:
                    SetValue(property.Id, property.Value, ShaderUniformDataType.Vec4);
                    break;
            }
        }

        private int Location(int id)
        {
            if (!_locations.TryGetValue(id, out int location))
            {
                location = Raylib.GetShaderLocation(Handle, ShaderPropertyId.NameOf(id));
                _locations[id] = location;
            }
            return location;
        }

        private void SetValue<T>(int id, T value, ShaderUniformDataType type) where T : unmanaged
        {
            // Uniforms the program does not use (or that the compiler removed) have no location.
            if (Location(id) is var location and >= 0) Raylib.SetShaderValue(Handle, location, value, type);
        }
    }

    /// <summary>The program for the variant of <paramref name="shader"/>; one that fails to compile is reported once and drawn with raylib's default program.</summary>
    public Program Get(Shader shader, int variant)
    {
        if (_programs.TryGetValue((shader, variant), out var program)) return program;
        var handle = Raylib.LoadShaderFromMemory(shader.SourceOf(shader.VertexSource, variant), shader.SourceOf(shader.FragmentSource, variant));
        if (handle.Id == Rlgl.GetShaderIdDefault())
            EngineLog.LogError($"Shader \"{shader.Name}\" (variant {variant}) did not compile or link (GLSL 330); its materials draw with the default program");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = handle;
        program = new Program(material);
        _programs[(shader, variant)] = program;
        return program;
    }

    public void Dispose()
    {
        // Unloading the material also unloads its program (unless it is raylib's default).
        foreach (var program in _programs.Values) Raylib.UnloadMaterial(program.Material);
        _programs.Clear();
    }
}
