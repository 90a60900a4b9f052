using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Rendering.Backend;
using Raylib_cs;

namespace PodiumDash.Engine.DebugUi;

/// <summary>
/// A Dear ImGui layer drawn over the window for developer tools. The window host feeds it the mouse and keyboard,
/// and each drawn frame runs <see cref="Layout"/> (where the tools call the ImGui API) and draws ImGui's draw lists
/// with the window library's batch renderer and a texture of ImGui's font atlas. While it is shown and the pointer
/// or the keyboard is over one of its windows, the game does not get them.
/// <para>
/// ImGui's code lives in a native library (cimgui) shipped beside the program. When it is missing,
/// <see cref="TryCreate"/> returns null with one line saying so; nothing else changes.
/// </para>
/// </summary>
public sealed unsafe class ImGuiOverlay : IDisposable
{
    private const int TriangleMode = 0x0004;
    private const float FontSize = 17f;

    private static readonly (KeyboardKey Key, ImGuiKey ImKey)[] _keys =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
    ];

    private readonly IntPtr _context;
    private readonly bool[] _keyDown = new bool[_keys.Length];
    private Texture2D _fontTexture;
    private bool _ctrl;
    private bool _shift;
    private bool _alt;
    private bool _disposed;

    private ImGuiOverlay(IntPtr context)
    {
        _context = context;
    }

    /// <summary>Builds the tools' windows for one frame (ImGui calls only; runs on the host's thread while drawing).</summary>
    public event Action? Layout;

    /// <summary>True while the overlay is shown (it takes input and draws only then).</summary>
    public bool Visible { get; set; }

    /// <summary>The key that shows and hides the overlay.</summary>
    public Key ToggleKey { get; set; } = Key.F12;

    /// <summary>True when the last frame's pointer was over an overlay window (the game does not get it).</summary>
    public bool WantsPointer { get; private set; }

    /// <summary>True when an overlay text field has the keyboard (the game does not get keys).</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>
    /// Creates the overlay (needs the window's graphics context); null, with <paramref name="problem"/> saying why in
    /// one line, when ImGui's native library cannot be loaded.
    /// </summary>
    public static ImGuiOverlay? TryCreate(out string? problem)
    {
        IntPtr context;
        try
        {
            context = ImGui.CreateContext();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            // The loader's message names every place it tried; a too-old C library is the usual reason on Linux.
            var why = ex.Message.Contains("GLIBC_", StringComparison.Ordinal) ? "it needs a newer C library (glibc) than this system has" : "it is not beside the program";
            problem = $"The debug panel is unavailable: ImGui's native library (cimgui) could not be loaded ({why}).";
            return null;
        }

        problem = null;
        var overlay = new ImGuiOverlay(context);
        overlay.Setup();
        return overlay;
    }

    /// <summary>Takes this frame's mouse, wheel, keys and typed characters (window coordinates, top-left origin).</summary>
    internal void FeedInput(Vector2 mouse, bool left, bool right, Vector2 wheel)
    {
        if (_disposed)
        {
            return;
        }

        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        io.AddMouseButtonEvent(0, left);
        io.AddMouseButtonEvent(1, right);
        if (wheel != Vector2.Zero)
        {
            io.AddMouseWheelEvent(wheel.X, wheel.Y);
        }

        SetModifier(ref _ctrl, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl), ImGuiKey.ModCtrl);
        SetModifier(ref _shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift), ImGuiKey.ModShift);
        SetModifier(ref _alt, Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt), ImGuiKey.ModAlt);
        for (var i = 0; i < _keys.Length; i++)
        {
            var down = Raylib.IsKeyDown(_keys[i].Key);
            if (down != _keyDown[i])
            {
                _keyDown[i] = down;
                io.AddKeyEvent(_keys[i].ImKey, down);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            io.AddInputCharacter((uint)c);
        }
    }

    /// <summary>Runs <see cref="Layout"/> and draws the result over the frame (2D drawing must be active).</summary>
    internal void Draw(float width, float height, Vector2 framebufferScale, float deltaSeconds)
    {
        if (_disposed)
        {
            return;
        }

        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(width, height);
        io.DisplayFramebufferScale = framebufferScale;
        io.DeltaTime = deltaSeconds > 0f ? MathF.Min(deltaSeconds, 0.25f) : 1f / 60f;
        ImGui.NewFrame();
        try
        {
            Layout?.Invoke();
        }
        catch (Exception ex)
        {
            // A broken tool must not take the game down; ImGui's frame is ended below either way.
            EngineLog.Error("debug panel: " + ex.Message);
        }

        ImGui.Render();
        WantsPointer = io.WantCaptureMouse;
        WantsKeyboard = io.WantCaptureKeyboard;
        RenderDrawData(ImGui.GetDrawData(), framebufferScale, height);
    }

    /// <summary>Frees the font texture and ImGui's context.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_fontTexture.Id != 0)
        {
            Raylib.UnloadTexture(_fontTexture);
        }

        ImGui.DestroyContext(_context);
    }

    private static void SetModifier(ref bool state, bool down, ImGuiKey key)
    {
        if (state != down)
        {
            state = down;
            ImGui.GetIO().AddKeyEvent(key, down);
        }
    }

    private void Setup()
    {
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();

        // No imgui.ini in the player's folders: the panel lays itself out each run.
        io.NativePtr->IniFilename = null;
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.WindowRounding = 8f;
        style.FrameRounding = 5f;
        style.GrabRounding = 5f;
        style.WindowPadding = new Vector2(12f, 10f);
        style.FramePadding = new Vector2(8f, 4f);
        style.ItemSpacing = new Vector2(8f, 6f);

        var folder = Fonts.FindFontFolder();
        var fontPath = folder is null ? null : Path.Combine(folder, "OpenSans-Bold.ttf");
        if (fontPath is not null && File.Exists(fontPath))
        {
            io.Fonts.AddFontFromFileTTF(fontPath, FontSize);
        }
        else
        {
            io.Fonts.AddFontDefault();
        }

        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out var width, out var height, out _);
        var image = new Image { Data = (void*)pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _fontTexture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(_fontTexture, TextureFilter.Bilinear);
        io.Fonts.SetTexID((IntPtr)_fontTexture.Id);
        io.Fonts.ClearTexData();
    }

    private static void RenderDrawData(ImDrawDataPtr data, Vector2 scale, float height)
    {
        if (data.NativePtr == null || data.CmdListsCount == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var clipOffset = data.DisplayPos;
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdLists[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (var c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero)
                {
                    continue;
                }

                var clip = cmd.ClipRect;
                var x0 = (clip.X - clipOffset.X) * scale.X;
                var y0 = (clip.Y - clipOffset.Y) * scale.Y;
                var x1 = (clip.Z - clipOffset.X) * scale.X;
                var y1 = (clip.W - clipOffset.Y) * scale.Y;
                if (x1 <= x0 || y1 <= y0)
                {
                    continue;
                }

                // The scissor box is in framebuffer pixels from the bottom-left corner.
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)x0, (int)((height * scale.Y) - y1), (int)(x1 - x0), (int)(y1 - y0));
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Rlgl.DrawRenderBatchActive();
            }
        }

        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        Rlgl.Begin(TriangleMode);
        Rlgl.SetTexture(texture);
        for (var i = 0; i + 2 < count; i += 3)
        {
            // Flushes a full batch first (keeping the mode and the texture).
            Rlgl.CheckRenderBatchLimit(3);

            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }

        Rlgl.End();
    }

    private static void Vertex(in ImDrawVert v)
    {
        var col = v.col;
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }
}
