using System.Numerics;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// One build of the lit shader (plain or textured) with its uniform locations and its <see cref="MeshPass"/>.
/// Materials without a picture use the plain build, which skips the texture fetch. Main thread, GL context current.
/// </summary>
internal sealed unsafe class LitShader
{
    private readonly bool _textured;
    private Shader _shader;
    private int _locShadowMap;
    private int _locLightVP;
    private int _locToSun;
    private int _locSunColor;
    private int _locAmbientSky;
    private int _locAmbientGround;
    private int _locViewPosition;
    private int _locFogColor;
    private int _locFogDensity;
    private int _locShadowParams;
    private int _locShadowBias;
    private int _locShadowNormalOffset;
    private int _locSurface;
    private int _locEmission;
    private Vector4 _lastSurface = new(float.NaN);
    private Vector3 _lastEmission = new(float.NaN);

    public LitShader(bool textured) => _textured = textured;

    /// <summary>The draw run of this build.</summary>
    public MeshPass Pass { get; } = new();

    /// <summary>False when the build failed to compile.</summary>
    public bool Valid => Raylib.IsShaderValid(_shader);

    /// <summary>Compiles the build and binds its shadow sampler to <paramref name="shadowSlot"/>.</summary>
    public void Initialize(int shadowSlot)
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex(_textured), ShaderSources.LitFragment(_textured));
        _locShadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
        _locLightVP = Raylib.GetShaderLocation(_shader, "lightVP");
        _locToSun = Raylib.GetShaderLocation(_shader, "toSun");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locViewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locShadowParams = Raylib.GetShaderLocation(_shader, "shadowParams");
        _locShadowBias = Raylib.GetShaderLocation(_shader, "shadowBias");
        _locShadowNormalOffset = Raylib.GetShaderLocation(_shader, "shadowNormalOffset");
        _locSurface = Raylib.GetShaderLocation(_shader, "surfaceParams");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        Pass.Initialize(_shader);
        var slot = shadowSlot;
        Raylib.SetShaderValue(_shader, _locShadowMap, &slot, ShaderUniformDataType.Int);
        if (_textured)
        {
            var zero = 0;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texture0"), &zero, ShaderUniformDataType.Int);
        }
    }

    /// <summary>
    /// Sends the per-camera lighting: the render settings, the viewer at <paramref name="viewPosition"/> (game
    /// space), and the shadow map (<paramref name="lightToTexture"/> maps world to map texture space;
    /// <paramref name="shadowValid"/> false switches shadows off).
    /// </summary>
    public void SetFrameUniforms(Vector3 viewPosition, in Matrix4x4 lightToTexture, bool shadowValid, int shadowSize, float shadowDepthPerUnit)
    {
        Raylib.SetShaderValue(_shader, _locToSun, -RenderSettings.SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locSunColor, RenderSettings.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbientSky, RenderSettings.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locAmbientGround, RenderSettings.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locViewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locFogColor, RenderSettings.FogColor, ShaderUniformDataType.Vec3);
        var density = RenderSettings.FogEnabled ? MathF.Max(0f, RenderSettings.FogDensity) : 0f;
        Raylib.SetShaderValue(_shader, _locFogDensity, density, ShaderUniformDataType.Float);

        // The four shadow taps sit on a grid `softness` texels apart.
        var texels = (float)System.Math.Max(1, shadowSize);
        var softness = System.Math.Clamp(RenderSettings.ShadowSoftness, 0.5f, 4f);
        var shadow = new Vector4(texels / softness, System.Math.Clamp(RenderSettings.ShadowStrength, 0f, 1f), softness / texels, shadowValid ? 1f : 0f);
        Raylib.SetShaderValue(_shader, _locShadowParams, shadow, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueMatrix(_shader, _locLightVP, lightToTexture);
        Raylib.SetShaderValue(_shader, _locShadowBias, shadowDepthPerUnit, ShaderUniformDataType.Float);
        var texelWorld = MathF.Max(1f, RenderSettings.ShadowDistance) / texels;
        var normalOffset = texelWorld * (1.5f + softness);
        Raylib.SetShaderValue(_shader, _locShadowNormalOffset, normalOffset, ShaderUniformDataType.Float);
        _lastSurface = new Vector4(float.NaN);
        _lastEmission = new Vector3(float.NaN);
    }

    /// <summary>Sends the material's surface terms when they differ from the last ones sent.</summary>
    public void SetSurface(Material material, bool receiveShadows)
    {
        var surface = new Vector4(material.Specular, System.Math.Clamp(material.Shininess, 1f, 256f), material.Unlit ? 1f : 0f, receiveShadows ? 1f : 0f);
        if (surface != _lastSurface)
        {
            Raylib.SetShaderValue(_shader, _locSurface, surface, ShaderUniformDataType.Vec4);
            _lastSurface = surface;
        }

        if (material.Emission != _lastEmission)
        {
            Raylib.SetShaderValue(_shader, _locEmission, material.Emission, ShaderUniformDataType.Vec3);
            _lastEmission = material.Emission;
        }
    }

    public void Unload() => Raylib.UnloadShader(_shader);
}
