using System.Numerics;
using Raylib_cs;
using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// Material uniforms: the lit shader's scene values (sun, ambient, eye, haze) set once a frame, and
/// a material's flash, glow and brightness, sent only when they change from the last draw.
/// </summary>
internal sealed class LitUniforms
{
    private readonly Shader _shader;
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _flash, _emission, _intensity;
    private float _lastFlash = float.NaN, _lastEmission = float.NaN, _lastIntensity = float.NaN;

    public LitUniforms(Shader shader)
    {
        _shader = shader;
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        _flash = Raylib.GetShaderLocation(shader, "flash");
        _emission = Raylib.GetShaderLocation(shader, "emission");
        _intensity = Raylib.GetShaderLocation(shader, "intensity");
    }

    public void SetScene(in SceneLighting scene)
    {
        Raylib.SetShaderValue(_shader, _lightDir, scene.LightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, scene.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambient, scene.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewPos, scene.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColor, scene.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRange, scene.FogRange, ShaderUniformDataType.Vec2);
    }

    public void SetLook(float flash, float emission, float intensity)
    {
        // Most materials leave these at rest: set a uniform only when it differs from the last draw.
        if (flash != _lastFlash) Raylib.SetShaderValue(_shader, _flash, _lastFlash = flash, ShaderUniformDataType.Float);
        if (emission != _lastEmission) Raylib.SetShaderValue(_shader, _emission, _lastEmission = emission, ShaderUniformDataType.Float);
        if (intensity != _lastIntensity) Raylib.SetShaderValue(_shader, _intensity, _lastIntensity = intensity, ShaderUniformDataType.Float);
    }

    /// <summary>A material's flash ("_Flash"), 0 when it has none.</summary>
    public static float FlashOf(Engine.Material? m) => m?.GetFloat(MaterialProperty.Flash) ?? 0f;

    /// <summary>A material's glow ("_Emission"), 0 when it has none.</summary>
    public static float EmissionOf(Engine.Material? m) => m?.GetFloat(MaterialProperty.Emission) ?? 0f;

    /// <summary>A material's brightness ("_Intensity"), 1 when it has none.</summary>
    public static float IntensityOf(Engine.Material? m) =>
        m is not null && m.HasFloat(MaterialProperty.Intensity) ? m.GetFloat(MaterialProperty.Intensity) : 1f;
}

/// <summary>The frame's lighting and haze in drawn coordinates, as the lit shaders take them.</summary>
internal readonly record struct SceneLighting(Vector3 LightDirection, Vector3 LightColor, Vector3 Ambient, Vector3 Eye, Vector3 FogColor, Vector2 FogRange);
