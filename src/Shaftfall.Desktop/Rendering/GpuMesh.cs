using System.Numerics;
using Raylib_cs;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU plus a per-instance buffer (colour and emission, two vec4 per instance) attached to
/// its vertex array at <see cref="Shaders.InstanceColorLocation"/> and the slot after it. The buffer grows
/// when a frame needs more instances and is reused otherwise.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private const int InstanceStride = 32;

    private uint _instanceVbo;
    private int _instanceCapacity;

    public GpuMesh(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        Mesh = mesh;
    }

    public Mesh Mesh { get; private set; }

    /// <summary>Copies <paramref name="count"/> instances (2 vec4 each) into the instance buffer.</summary>
    public void UploadInstances(Vector4[] data, int count)
    {
        if (count > _instanceCapacity)
        {
            Grow(Math.Max(count, _instanceCapacity * 2));
        }
        fixed (Vector4* p = data)
        {
            Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * InstanceStride, 0);
        }
    }

    private void Grow(int capacity)
    {
        capacity = Math.Max(capacity, 16);
        if (_instanceVbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
        }
        Rlgl.EnableVertexArray(Mesh.VaoId);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
        for (uint i = 0; i < 2; i++)
        {
            var location = (uint)Shaders.InstanceColorLocation + i;
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceStride, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        _instanceCapacity = capacity;
    }

    public void Dispose()
    {
        if (_instanceVbo != 0)
        {
            Rlgl.UnloadVertexBuffer(_instanceVbo);
            _instanceVbo = 0;
        }
        if (Mesh.VaoId != 0)
        {
            Raylib.UnloadMesh(Mesh);
            Mesh = default;
        }
    }
}
