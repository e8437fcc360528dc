using System.Numerics;
using Raylib_cs;

namespace Quintorax.Raylib;

/// <summary>One compiled variant of our surface shader and its uniform locations.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    public SurfaceShader(SurfaceVariant variant)
    {
        Variant = variant;
        Shader = Rl.LoadShaderFromMemory(LitShader.VertexFor(variant), LitShader.FragmentFor(variant));
        Ready = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (variant.Instanced)
        {
            // raylib's instanced draw feeds the per-copy matrix to the attribute at the model-matrix slot.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        Mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        Model = variant.Instanced ? -1 : Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        NormalMatrix = variant.Instanced ? -1 : Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        InstanceTransform = variant.Instanced ? Shader.Locs[(int)ShaderLocationIndex.MatrixModel] : -1;
        BaseColor = Rl.GetShaderLocation(Shader, "baseColor");
        Emission = Rl.GetShaderLocation(Shader, "emission");
        Surface = Rl.GetShaderLocation(Shader, "surface");
        UvTransform = Rl.GetShaderLocation(Shader, "uvTransform");
        SunDirection = Rl.GetShaderLocation(Shader, "sunDirection");
        SunColor = Rl.GetShaderLocation(Shader, "sunColor");
        SkyAmbient = Rl.GetShaderLocation(Shader, "skyAmbient");
        GroundAmbient = Rl.GetShaderLocation(Shader, "groundAmbient");
        ViewPosition = Rl.GetShaderLocation(Shader, "viewPosition");
        FogColor = Rl.GetShaderLocation(Shader, "fogColor");
        FogRange = Rl.GetShaderLocation(Shader, "fogRange");
        FogRay = Rl.GetShaderLocation(Shader, "fogRay");
    }

    public SurfaceVariant Variant { get; }

    public Shader Shader { get; }

    /// <summary>The renderer's frame whose sun, fog and eye this variant holds.</summary>
    public long FrameUniformsFrame = -1;

    public bool Ready { get; }

    /// <summary>Where the model-view-projection, model and normal matrices go (-1 where the variant has none).</summary>
    public int Mvp { get; }

    public int Model { get; }

    public int NormalMatrix { get; }

    /// <summary>The first of the four vertex attributes an instanced variant reads its copies' matrices from (-1 otherwise).</summary>
    public int InstanceTransform { get; }

    public int BaseColor { get; }

    public int Emission { get; }

    public int Surface { get; }

    public int UvTransform { get; }

    public int SunDirection { get; }

    public int SunColor { get; }

    public int SkyAmbient { get; }

    public int GroundAmbient { get; }

    public int ViewPosition { get; }

    public int FogColor { get; }

    public int FogRange { get; }

    public int FogRay { get; }

    // Last values sent per surface uniform: llvmpipe pays for every uniform change, so unchanged ones are skipped.
    private Vector4 lastBaseColor = new(float.NaN);
    private Vector4 lastEmission = new(float.NaN);
    private Vector4 lastSurface = new(float.NaN);
    private Vector4 lastUvTransform = new(float.NaN);

    public void SetBaseColor(Vector4 value) => SetChanged(BaseColor, ref lastBaseColor, value, ShaderUniformDataType.Vec4);

    public void SetEmission(Vector3 value) => SetChanged(Emission, ref lastEmission, new Vector4(value, 0f), ShaderUniformDataType.Vec3);

    public void SetSurface(Vector4 value) => SetChanged(Surface, ref lastSurface, value, ShaderUniformDataType.Vec4);

    public void SetUvTransform(Vector4 value) => SetChanged(UvTransform, ref lastUvTransform, value, ShaderUniformDataType.Vec4);

    /// <summary>Sets a uniform the variant has; false (and nothing bound) where the compiler left it out.</summary>
    public bool Set<T>(int location, T value, ShaderUniformDataType type)
        where T : unmanaged
    {
        if (location < 0)
        {
            return false;
        }

        Rl.SetShaderValue(Shader, location, value, type);
        return true;
    }

    private void SetChanged(int location, ref Vector4 last, Vector4 value, ShaderUniformDataType type)
    {
        if (location < 0 || value == last)
        {
            return;
        }

        last = value;
        Rl.SetShaderValue(Shader, location, value, type);
    }

    public void Dispose()
    {
        if (Ready)
        {
            Rl.UnloadShader(Shader);
        }
    }
}
