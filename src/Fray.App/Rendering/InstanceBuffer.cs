using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;

namespace Fray.App.Rendering;

/// <summary>
/// A vertex buffer of instance matrices kept from frame to frame: refilled in place, and made again only
/// when a frame needs more room than it has, then with room to spare, so a steady scene makes none.
/// </summary>
public sealed unsafe class InstanceBuffer
{
    public uint id;
    /// <summary>Instances the buffer has room for.</summary>
    public int capacity;

    /// <summary>The room a buffer holding <paramref name="capacity"/> needs for <paramref name="count"/>: the same, or the next power of two up (at least 16).</summary>
    public static int RoomFor(int count, int capacity) => count <= capacity ? capacity : (int)Math.Max(16, BitOperations.RoundUpToPowerOf2((uint)count));

    /// <summary>Hands the first <paramref name="count"/> matrices to the buffer; true when the buffer had to be made (again) for them.</summary>
    public bool Fill(Matrix4x4[] matrices, int count)
    {
        int room = RoomFor(count, capacity);
        bool made = room != capacity || id == 0;
        fixed (Matrix4x4* p = matrices)
        {
            if (made)
            {
                Release();
                capacity = room;
                id = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(id, p, count * sizeof(Matrix4x4), 0);
        }
        return made;
    }

    public void Release()
    {
        if (id != 0) Rlgl.UnloadVertexBuffer(id);
        id = 0;
        capacity = 0;
    }
}
