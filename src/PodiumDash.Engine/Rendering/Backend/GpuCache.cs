/*
 * Creates raylib resources for engine meshes, textures and render targets the first time they are
 * asked for, and keeps the handle on the asset itself, in its Gpu field. The three TryGet methods
 * share one path: return the stored handle, give up while Available is false, or else create,
 * store and list the asset. The lists let ReleaseAll find the assets holding handles, free them
 * and clear their Gpu fields, so a later request starts afresh. Prepare takes the same path ahead
 * of drawing. Nothing here locks.
 */
using System.Numerics;
using PodiumDash.Engine.Logging;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// GPU copies of meshes, textures and render targets, made on first use while a window is open and released all
/// together when it closes (so a later window uploads them again).
/// </summary>
internal static unsafe class GpuCache
{
    private static readonly List<Mesh> _meshes = [];
    private static readonly List<Texture> _textures = [];
    private static readonly List<RenderTarget> _targets = [];

    /// <summary>
    /// Gates creation only: handles already stored are still handed out while this is false.
    /// ReleaseAll clears it, so it has to be set again before anything is uploaded for a later
    /// window.
    /// </summary>
    public static bool Available { get; set; }

    /// <summary>
    /// Uploads what <paramref name="renderer"/> draws (its mesh, the mesh's shadow caster, its first material's
    /// picture) if it is not on the GPU yet; nothing while no window is open. Cheap once they are there.
    /// </summary>
    public static void Prepare(MeshRenderer renderer)
    {
        if (!Available || renderer.Mesh is not { } mesh)
        {
            return;
        }

        TryGetMesh(mesh, out _);
        if (mesh.ShadowCaster is { } caster)
        {
            TryGetMesh(caster, out _);
        }

        if (renderer.Material?.Texture is { } texture)
        {
            TryGetTexture(texture, out _);
        }
    }

    /// <summary>
    /// A stored copy is returned without comparing it to the mesh's current data, so changed
    /// geometry is uploaded only after Gpu has been cleared. A mesh without vertices or triangles
    /// gives false and nothing is stored, so it is tried again on the next call.
    /// </summary>
    public static bool TryGetMesh(Mesh mesh, out RlMesh gpu)
    {
        if (mesh.Gpu is GpuMesh cached)
        {
            gpu = cached.Mesh;
            return true;
        }

        gpu = default;
        if (!Available || mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            return false;
        }

        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var vertices = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            vertices[i] = mesh.Positions[i];
            normals[i] = mesh.Normals[i];
            var uv = mesh.UVs[i];
            // Flips V, so 0.2 becomes 0.8: raylib uploads a picture's top row first, which puts V
            // = 0 at the top.
            uvs[i] = new Vector2(uv.X, 1f - uv.Y);
        }

        // Indices are 16-bit, which limits a mesh to 65,536 addressable vertices. The buffer is
        // sized from TriangleCount while the loop runs over Indices.Count, so the two must agree.
        var indices = m.IndicesAs<ushort>();
        for (var i = 0; i < mesh.Indices.Count; i++)
        {
            indices[i] = mesh.Indices[i];
        }

        if (mesh.Colors is { } colors)
        {
            m.AllocColors();
            var bytes = m.ColorsAs<Color>();
            for (var i = 0; i < colors.Count; i++)
            {
                bytes[i] = GlState.ToColor(colors[i]);
            }
        }

        // The upload writes the GL ids into m, so the record must be made afterwards. The CPU
        // arrays stay attached until UnloadMesh; MeshPass checks Indices for null to choose
        // indexed drawing.
        Raylib.UploadMesh(ref m, false);
        mesh.Gpu = new GpuMesh(m);
        _meshes.Add(mesh);
        gpu = m;
        return true;
    }

    /// <summary>
    /// A failed load is stored too, with Valid false, so a missing file is probed and logged once
    /// per Version instead of on every draw. A texture that shows a render target has no entry of
    /// its own and uses the target's colour picture.
    /// </summary>
    public static bool TryGetTexture(Texture texture, out RlTexture gpu)
    {
        if (texture.Target is { } target)
        {
            if (TryGetTarget(target, out var rt))
            {
                gpu = rt.Texture;
                return true;
            }

            gpu = default;
            return false;
        }

        // A differing Version means the content changed since the upload: the old GL texture is
        // freed here and the code below builds a new one.
        if (texture.Gpu is GpuTexture cached)
        {
            if (cached.Version == texture.Version)
            {
                gpu = cached.Texture;
                return cached.Valid;
            }

            if (cached.Valid)
            {
                Raylib.UnloadTexture(cached.Texture);
            }

            texture.Gpu = null;
        }

        gpu = default;
        if (!Available)
        {
            return false;
        }

        RlTexture tex = default;
        var valid = false;
        if (texture.Path is { } path)
        {
            if (File.Exists(path))
            {
                var image = Raylib.LoadImage(path);
                if (image.Data != null)
                {
                    // Load swaps the image's pixel buffer for the longer mip chain, through the
                    // ref, so the UnloadImage that follows frees the chain.
                    tex = texture.Filter == TextureFilter.Trilinear ? MipmappedTextures.Load(ref image) : Raylib.LoadTextureFromImage(image);
                    Raylib.UnloadImage(image);
                    valid = tex.Id != 0;
                }
            }

            if (!valid)
            {
                EngineLog.Warning($"Texture '{path}' could not be loaded; drawing it white.");
            }
        }
        else if (texture.Pixels is { } pixels)
        {
            // The pin only has to last for this block, because the upload copies the pixels to GL.
            // The image made around the array must not go to UnloadImage, which would free managed
            // memory. The array needs four bytes per pixel.
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                if (texture.Filter == TextureFilter.Trilinear)
                {
                    // The mip chain is built in a copy raylib owns; the pixels here are pinned managed memory.
                    var copy = Raylib.ImageCopy(image);
                    tex = MipmappedTextures.Load(ref copy);
                    Raylib.UnloadImage(copy);
                }
                else
                {
                    tex = Raylib.LoadTextureFromImage(image);
                }
            }

            valid = tex.Id != 0;
        }

        if (valid)
        {
            // Writes the real size back, which is how a texture loaded from a path learns its
            // dimensions.
            texture.Width = tex.Width;
            texture.Height = tex.Height;
            Raylib.SetTextureFilter(tex, texture.Filter switch
            {
                TextureFilter.Point => Raylib_cs.TextureFilter.Point,
                TextureFilter.Trilinear => Raylib_cs.TextureFilter.Trilinear,
                _ => Raylib_cs.TextureFilter.Bilinear,
            });
        }

        texture.Gpu = new GpuTexture(tex, valid, texture.Version);
        _textures.Add(texture);
        gpu = tex;
        return valid;
    }

    /// <summary>
    /// The size is read once, at creation; a stored target is returned without looking at Width and
    /// Height again.
    /// </summary>
    public static bool TryGetTarget(RenderTarget target, out RenderTexture2D gpu)
    {
        if (target.Gpu is GpuTarget cached)
        {
            gpu = cached.Target;
            return true;
        }

        gpu = default;
        if (!Available)
        {
            return false;
        }

        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        target.Gpu = new GpuTarget(rt);
        _targets.Add(target);
        gpu = rt;
        return true;
    }

    /// <summary>Unloads everything; call while the GL context still exists.</summary>
    public static void ReleaseAll()
    {
        foreach (var mesh in _meshes)
        {
            if (mesh.Gpu is GpuMesh g)
            {
                var m = g.Mesh;
                Raylib.UnloadMesh(m);
            }

            mesh.Gpu = null;
        }

        foreach (var texture in _textures)
        {
            // A texture uploaded again after a Version change is listed more than once. The first
            // visit clears Gpu, so later visits find nothing and the handle is not freed twice.
            if (texture.Gpu is GpuTexture g && g.Valid)
            {
                Raylib.UnloadTexture(g.Texture);
            }

            texture.Gpu = null;
        }

        foreach (var target in _targets)
        {
            if (target.Gpu is GpuTarget g)
            {
                Raylib.UnloadRenderTexture(g.Target);
            }

            target.Gpu = null;
        }

        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        Available = false;
    }

    private sealed record GpuMesh(RlMesh Mesh);

    /// <summary>
    /// Version is the texture's Version at upload time; Valid false marks a remembered failure
    /// whose Texture is the default value.
    /// </summary>
    private sealed record GpuTexture(RlTexture Texture, bool Valid, int Version);

    private sealed record GpuTarget(RenderTexture2D Target);
}
