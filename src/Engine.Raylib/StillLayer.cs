using System.Numerics;
using Raylib_cs;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The world's still part, drawn once and kept: while the camera holds still, the renderers that have not
/// changed for a while (the room, the shelves, the bears standing on them) are drawn into a frame buffer of
/// their own, colour and depth. Later frames lay that picture down, depth and all, instead of drawing each
/// of them again, and draw only what moves in front of or behind it. The picture is the same, pixel for
/// pixel: the same programs, matrices and viewport size drew it, and the depth written back is the depth
/// they wrote. It pays where every pixel costs the CPU (a software rasteriser shading the whole room each
/// frame); on a graphics card the plain path is kept.
/// </summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private const int Quads = 0x0007;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Where nothing still was drawn, the depth is the clear value: those pixels keep what lies behind.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D stillDepth;
        out vec4 finalColor;
        void main()
        {
            float d = texture(stillDepth, fragTexCoord).r;
            if (d >= 1.0) discard;
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = d;
        }
        """;

    private Shader _shader;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private bool _failed;

    /// <summary>Whether the layer could be made on this context (a frame buffer with a depth texture).</summary>
    public bool Available => !_failed;

    /// <summary>Makes the frame buffer for a viewport size; false (and never again) when the context cannot.</summary>
    public bool Ensure(int width, int height, EngineLog? log)
    {
        if (_failed) return false;
        if (_fbo != 0 && width == _width && height == _height) return true;
        Release();
        if (_shader.Id == 0)
        {
            _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            if (!Raylib.IsShaderValid(_shader)) return Fail(log, "its program did not compile");
            // The depth is read from texture unit 1 for the program's life (the batch binds unit 0 itself).
            int loc = Raylib.GetShaderLocation(_shader, "stillDepth"), unit = 1;
            if (loc < 0) return Fail(log, "its program reads no depth");
            Rlgl.EnableShader(_shader.Id);
            Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.DisableShader();
        }
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return Fail(log, "no frame buffer");
        _color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        _depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (_color == 0 || _depth == 0 || !Rlgl.FramebufferComplete(_fbo)) return Fail(log, "its frame buffer is not complete");
        _width = width; _height = height;
        return true;
    }

    private bool Fail(EngineLog? log, string why)
    {
        Release();
        _failed = true;
        log?.Info($"the world's still part is drawn every frame: {why}");
        return false;
    }

    /// <summary>Starts drawing into the layer: everything drawn until <see cref="End"/> goes into it.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Back to the window's frame buffer and the viewport the world is drawn in.</summary>
    public static void End(int x, int y, int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(x, y, width, height);
    }

    /// <summary>
    /// Lays the layer down over the viewport: its colour where it holds something, and its depth, so what
    /// is drawn after (or was drawn before) is hidden behind the still part as if that had been drawn too.
    /// Leaves the matrices as they were.
    /// </summary>
    public void Draw()
    {
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib.BeginShaderMode(_shader);
        Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(_depth); Rlgl.ActiveTextureSlot(0);
        Rlgl.SetTexture(_color);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(1, -1, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(1, 1, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void Release()
    {
        // Unloading the frame buffer deletes its depth attachment with it.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose()
    {
        Release();
        if (_shader.Id != 0) { Raylib.UnloadShader(_shader); _shader = default; }
    }
}
