using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>Loads a shader whose model matrix comes per instance, for raylib's instanced draws.</summary>
internal static class InstancedShader
{
    /// <summary>The shader, or null if it did not build (callers then draw copies one by one).</summary>
    public static unsafe Shader? Load(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib falls back to its own shader when compiling or linking fails.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var loc = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (loc < 0)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        // raylib's instanced draw feeds the per-instance matrices to the attribute found here.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = loc;
        return shader;
    }
}
