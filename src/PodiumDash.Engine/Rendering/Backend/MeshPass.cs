using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// Draws uploaded meshes with one shader program bound for a whole run of draws: per draw only the object's
/// matrices, its colour and, when it changes, its picture go to GL. Raylib's <c>DrawMesh</c> binds and unbinds the
/// program, every material map and the vertex array and uploads all five matrices on every call; on a software GL
/// that fixed cost is larger than drawing a small mesh. The uniforms set here are the ones <c>DrawMesh</c> sets,
/// under the same names (<c>mvp</c>, <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c>), so shaders see no difference.
/// Main thread only, inside a 3D pass whose view and projection are set before <see cref="Begin"/>.
/// </summary>
internal sealed class MeshPass
{
    private uint _program;
    private int _locMvp = -1;
    private int _locModel = -1;
    private int _locNormal = -1;
    private int _locColor = -1;
    private Matrix4x4 _viewProjection;
    private uint _texture;
    private Color _color;
    private bool _colorSet;
    private bool _active;

    /// <summary>Looks up the uniforms of <paramref name="shader"/>; a missing one is simply not set.</summary>
    public void Initialize(Shader shader)
    {
        _program = shader.Id;
        _locMvp = Raylib.GetShaderLocation(shader, "mvp");
        _locModel = Raylib.GetShaderLocation(shader, "matModel");
        _locNormal = Raylib.GetShaderLocation(shader, "matNormal");
        _locColor = Raylib.GetShaderLocation(shader, "colDiffuse");
    }

    /// <summary>
    /// Starts a run: flushes raylib's batch, takes the current modelview (camera and mirror) and projection, and
    /// binds the program.
    /// </summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        // Raylib matrices hold the column-vector matrix entry for entry, so System.Numerics products compose them
        // in the usual P·V·M order.
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        _active = true;
        Rebind();
    }

    /// <summary>
    /// Binds the program again after other drawing (raylib's batch, another shader) has run in the middle of the
    /// run; the picture and colour are sent again on the next draw.
    /// </summary>
    public void Rebind()
    {
        Rlgl.EnableShader(_program);
        _texture = 0;
        _colorSet = false;
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="model"/> (game space, row-vector layout), tinted by
    /// <paramref name="color"/> and textured with GL texture <paramref name="texture"/> in slot 0 (0 leaves the
    /// slot as it is, for shaders that sample nothing).
    /// </summary>
    public unsafe void Draw(in RlMesh mesh, in Matrix4x4 model, Color color, uint texture)
    {
        if (!_active || mesh.VaoId == 0)
        {
            return;
        }

        var matModel = GlState.ToRaylib(model);
        if (_locModel >= 0)
        {
            Rlgl.SetUniformMatrix(_locModel, matModel);
        }

        if (_locNormal >= 0)
        {
            Matrix4x4.Invert(matModel, out var inverse);
            Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Transpose(inverse));
        }

        Rlgl.SetUniformMatrix(_locMvp, _viewProjection * matModel);

        if (_locColor >= 0 && (!_colorSet || !SameColor(color, _color)))
        {
            var values = stackalloc float[4] { color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f };
            Rlgl.SetUniform(_locColor, values, (int)ShaderUniformDataType.Vec4, 1);
            _color = color;
            _colorSet = true;
        }

        if (texture != 0 && texture != _texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _texture = texture;
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
    }

    /// <summary>Ends the run and leaves GL as raylib expects it: no program, vertex array or slot-0 picture bound.</summary>
    public void End()
    {
        if (!_active)
        {
            return;
        }

        Rlgl.DisableVertexArray();
        if (_texture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            _texture = 0;
        }

        Rlgl.DisableShader();
        _active = false;
    }

    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
