using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Compiled shader programs, each compiled once on first use and wrapped in a raylib material, with
/// their uniform locations looked up once per name.
/// </summary>
internal sealed class GpuShaders : IDisposable
{
    private readonly Dictionary<Shader, Program> _programs = new(ReferenceEqualityComparer.Instance);

    internal sealed class Program
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        // Uniform values stay on the program between draws, so the material properties of the last
        // draw are remembered and zeroed (a fresh uniform's value) when the next material lacks them.
        private HashSet<string> _fromLastMaterial = new(StringComparer.Ordinal);
        private HashSet<string> _fromThisMaterial = new(StringComparer.Ordinal);

        public Program(Raylib_cs.Material material) => Material = material;

        public Raylib_cs.Material Material;

        public Raylib_cs.Shader Handle => Material.Shader;

        public void Set(string uniform, float value) => SetValue(uniform, value, ShaderUniformDataType.Float);

        public void Set(string uniform, Vector3 value) => SetValue(uniform, value, ShaderUniformDataType.Vec3);

        public void Set(string uniform, Vector4 value) => SetValue(uniform, value, ShaderUniformDataType.Vec4);

        /// <summary>Sets every property of <paramref name="material"/> and clears those the previous material set but this one does not.</summary>
        public void ApplyMaterial(Engine.Rendering.Material material)
        {
            _fromThisMaterial.Clear();
            foreach (var property in material.Properties)
            {
                if (property.Type == MaterialPropertyType.Float) Set(property.Name, property.Value.X);
                else Set(property.Name, property.Value);
                _fromThisMaterial.Add(property.Name);
            }
            foreach (var name in _fromLastMaterial)
                if (!_fromThisMaterial.Contains(name)) Set(name, Vector4.Zero);
            (_fromLastMaterial, _fromThisMaterial) = (_fromThisMaterial, _fromLastMaterial);
        }

        private void SetValue<T>(string uniform, T value, ShaderUniformDataType type) where T : unmanaged
        {
            if (!_locations.TryGetValue(uniform, out int location))
            {
                location = Raylib.GetShaderLocation(Handle, uniform);
                _locations[uniform] = location;
            }
            // Uniforms the program does not use (or that the compiler removed) have no location.
            if (location >= 0) Raylib.SetShaderValue(Handle, location, value, type);
        }
    }

    /// <summary>The program for <paramref name="shader"/>; one that fails to compile is reported once and drawn with raylib's default program.</summary>
    public Program Get(Shader shader)
    {
        if (_programs.TryGetValue(shader, out var program)) return program;
        var handle = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (handle.Id == Rlgl.GetShaderIdDefault())
            EngineLog.LogError($"Shader \"{shader.Name}\" did not compile or link (GLSL 330); its materials draw with the default program");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = handle;
        program = new Program(material);
        _programs[shader] = program;
        return program;
    }

    public void Dispose()
    {
        // Unloading the material also unloads its program (unless it is raylib's default).
        foreach (var program in _programs.Values) Raylib.UnloadMaterial(program.Material);
        _programs.Clear();
    }
}
