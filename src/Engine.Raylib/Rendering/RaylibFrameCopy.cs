using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Raylib;

/// <summary>
/// Shows the off-screen frame in the window, pixel for pixel and without blending (its alpha channel holds blend
/// leftovers that would darken see-through pixels). The window's pixel (x, y), counted from the bottom as the device
/// counts, shows the frame's texel (x, y): both are drawn with the same projection. A small shader fetches that texel
/// by its window position, leaving out the texture coordinates, the filtering and the colour product of the textured
/// quad it stands for: a software rasteriser then does much less work for the frame's largest draw. When the shader is
/// missing or the window's pixels are not the frame's (a scaled display), the frame is drawn as a textured quad.
/// </summary>
internal sealed class RaylibFrameCopy : IDisposable
{
    private const string FetchFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0);
        }
        """;

    private RlShader fetch;
    private bool tried;
    private bool valid;

    /// <summary>Draws <paramref name="frame"/> (<paramref name="w"/> by <paramref name="h"/>, rows bottom first) over the whole window.</summary>
    public void Show(RlTexture frame, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var fetched = Rl.GetRenderWidth() == w && Rl.GetRenderHeight() == h && HasFetch();
        if (fetched) Rl.BeginShaderMode(fetch);
        // The rows are bottom first; the quad's texture coordinates show them upright.
        Rl.DrawTexturePro(frame, new RlRectangle(0, 0, w, -h), new RlRectangle(0, 0, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        if (fetched) Rl.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    // Compiled at the first frame shown; without it every frame is shown as a textured quad.
    private bool HasFetch()
    {
        if (tried) return valid;
        tried = true;
        fetch = Rl.LoadShaderFromMemory(null, FetchFragment);
        valid = Rl.IsShaderValid(fetch);
        if (!valid) Log.Warning("the frame copy shader did not compile; frames are shown as a textured quad");
        return valid;
    }

    public void Dispose()
    {
        if (valid) Rl.UnloadShader(fetch);
        tried = valid = false;
    }
}
