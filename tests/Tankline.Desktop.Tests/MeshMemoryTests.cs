/*
 * Checks on natively allocated lists that MeshMemory.DropCpuCopy lets go of vertex data only when
 * the mesh has a vertex array id. Each test builds a one-triangle mesh, drops the copy, looks at
 * the pointers and passes what is left to Free.
 */
using Raylib_cs;
using Tankline.Desktop.Rendering;

namespace Tankline.Desktop.Tests;

public unsafe class MeshMemoryTests
{
    private static Mesh WithLists(uint vao)
    {
        var mesh = new Mesh(3, 1);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocTangents(); mesh.AllocColors(); mesh.AllocIndices();
        // The id is only a number written here, so no graphics card is needed: 7 plays an uploaded
        // mesh, 0 one that never was.
        mesh.VaoId = vao;
        return mesh;
    }

    /// <summary>
    /// The mesh comes by value, so the caller's pointers still hold freed addresses afterwards;
    /// call this last.
    /// </summary>
    private static void Free(Mesh m)
    {
        if (m.Vertices != null) Raylib.MemFree(m.Vertices);
        if (m.Normals != null) Raylib.MemFree(m.Normals);
        if (m.TexCoords != null) Raylib.MemFree(m.TexCoords);
        if (m.Tangents != null) Raylib.MemFree(m.Tangents);
        if (m.Colors != null) Raylib.MemFree(m.Colors);
        if (m.Indices != null) Raylib.MemFree(m.Indices);
    }

    [Fact]
    public void AnUploadedMeshLetsGoOfItsVertexListsButKeepsItsIndicesSoItIsStillDrawnIndexed()
    {
        var mesh = WithLists(vao: 7);
        // Saved first, to tell the same list from a new one.
        var indices = mesh.Indices;
        MeshMemory.DropCpuCopy(ref mesh);
        Assert.True(mesh.Vertices == null && mesh.Normals == null && mesh.TexCoords == null);
        Assert.True(mesh.Tangents == null && mesh.Colors == null);
        Assert.True(mesh.Indices == indices && indices != null);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(1, mesh.TriangleCount);
        MeshMemory.DropCpuCopy(ref mesh); // a second call frees nothing twice
        Free(mesh);
    }

    [Fact]
    public void AMeshThatNeverReachedTheCardKeepsEverything()
    {
        var mesh = WithLists(vao: 0);
        MeshMemory.DropCpuCopy(ref mesh);
        Assert.True(mesh.Vertices != null && mesh.Normals != null && mesh.TexCoords != null && mesh.Tangents != null && mesh.Colors != null && mesh.Indices != null);
        Free(mesh);
    }
}
