using System.Numerics;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// Draws meshes one at a time, or many copies in one call, as raylib's DrawMesh and DrawMeshInstanced do (the
/// same uniforms, worked out the same way, so the picture is the same), but keeps the program, the surfaces and the mesh bound between draws and sets only
/// what changed: a run of truck parts costs a model matrix and a draw each instead of a program switch, three
/// texture binds and unbinds, the samplers and the vertex array every time. On a software renderer each of
/// those dirties state the driver must check again before the next draw.
/// Draws go between <see cref="Begin"/> and <see cref="End"/>, inside a 3D view; End leaves the bindings as
/// DrawMesh would (nothing bound), so raylib's own drawing carries on as before.
/// </summary>
internal sealed unsafe class MeshDrawer
{
    // the material maps our materials fill: albedo, metalness (the mask) and normal (the shadow map)
    private const int Slots = 3;
    private readonly uint[] _bound = new uint[Slots];
    private uint _program, _vao;
    private Color _colour;
    private bool _colourSet, _open;
    private Matrix4x4 _view, _proj, _transform;

    public void Begin()
    {
        _open = true;
        _view = Rlgl.GetMatrixModelview();
        _proj = Rlgl.GetMatrixProjection();
        _transform = Rlgl.GetMatrixTransform();
        Forget();
    }

    /// <summary>Nothing is known to be bound.</summary>
    private void Forget()
    {
        _program = 0;
        _vao = 0;
        _colourSet = false;
        Array.Clear(_bound);
    }

    /// <summary>One mesh with <paramref name="mat"/>'s program and maps at <paramref name="transform"/> (raylib's matrix convention).</summary>
    public void Draw(in Mesh mesh, in RMaterial mat, in Matrix4x4 transform)
    {
        int* locs = Use(mat);
        var model = Raymath.MatrixMultiply(transform, _transform);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        var modelView = Raymath.MatrixMultiply(model, _view);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        BindMaps(mat);
        BindMesh(mesh);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(modelView, _proj));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>
    /// <paramref name="count"/> copies of a mesh in one call, each at its own world matrix (System.Numerics' layout,
    /// which is the column order the program's per-copy matrix reads). The program's model matrix is an attribute.
    /// </summary>
    public void DrawInstanced(in Mesh mesh, in RMaterial mat, Matrix4x4* worlds, int count)
    {
        int* locs = Use(mat);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(Matrix4x4.Identity)));
        BindMesh(mesh);
        // a buffer of its own each call: refilling one the renderer may still be reading would wait for it
        uint copies = Rlgl.LoadVertexBuffer(worlds, count * sizeof(Matrix4x4), false);
        uint at = (uint)locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(at + i);
            Rlgl.SetVertexAttribute(at + i, 4, FloatType, false, sizeof(Matrix4x4), (int)i * sizeof(Vector4));
            Rlgl.SetVertexAttributeDivisor(at + i, 1);
        }
        Rlgl.DisableVertexBuffer();
        BindMaps(mat);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(_transform, _view), _proj));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.UnloadVertexBuffer(copies);
    }

    private const int FloatType = 0x1406;

    /// <summary>Binds the material's program if it is not bound, and sends its colours where they changed.</summary>
    private int* Use(in RMaterial mat)
    {
        var shader = mat.Shader;
        int* locs = shader.Locs;
        if (_program != shader.Id)
        {
            Rlgl.EnableShader(shader.Id);
            _program = shader.Id;
            _colourSet = false;
            // sampler slots are the program's own state: once per switch is plenty
            for (int i = 0; i < Slots; i++)
                if (mat.Maps[i].Texture.Id > 0) Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &i, (int)ShaderUniformDataType.Int, 1);
            if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], _view);
            if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], _proj);
        }
        // the program's uniforms were set by whoever bound it last (a material's values), so the colour is sent on every
        // switch and then only when it changes
        var c = mat.Maps[(int)MaterialMapIndex.Albedo].Color;
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1 && (!_colourSet || !Same(c, _colour)))
        {
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &v, (int)ShaderUniformDataType.Vec4, 1);
            _colour = c;
            _colourSet = true;
        }
        if (locs[(int)ShaderLocationIndex.ColorSpecular] != -1)
        {
            var s = mat.Maps[(int)MaterialMapIndex.Metalness].Color;
            var v = new Vector4(s.R / 255f, s.G / 255f, s.B / 255f, s.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorSpecular], &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        return locs;
    }

    private void BindMaps(in RMaterial mat)
    {
        for (int i = 0; i < Slots; i++)
        {
            uint id = mat.Maps[i].Texture.Id;
            if (id == 0 || id == _bound[i]) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            _bound[i] = id;
        }
    }

    private void BindMesh(in Mesh mesh)
    {
        if (_vao == mesh.VaoId) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        _vao = mesh.VaoId;
    }

    /// <summary>Unbinds what the draws left bound.</summary>
    public void End()
    {
        if (!_open) return;
        _open = false;
        for (int i = Slots - 1; i >= 0; i--)
        {
            if (_bound[i] == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Forget();
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
