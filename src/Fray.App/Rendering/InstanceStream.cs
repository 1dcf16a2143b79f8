using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;

namespace Fray.App.Rendering;

/// <summary>
/// The instance matrices of every draw, one after another in one vertex buffer kept from frame to frame.
/// Where the driver offers lasting mappings (GL 4.4 buffer storage) the buffer is mapped once and the
/// matrices are written straight into it: handing them over costs no call, so a driver that works on a
/// thread of its own (Mesa's) never has to stop the game to take them. The buffer holds three frames'
/// room, each fenced once drawn, so a frame never overwrites matrices the driver may still read.
/// Elsewhere the matrices go over in ordinary uploads into the same rooms.
/// </summary>
public sealed unsafe class InstanceStream : IDisposable
{
    const int Rooms = 3;
    const uint ArrayBuffer = 0x8892, MapWrite = 0x0002, MapPersistent = 0x0040, MapCoherent = 0x0080, SyncGpuCommandsComplete = 0x9117, SyncFlushCommands = 0x1;
    const ulong WaitNanoseconds = 1_000_000_000;
    /// <summary>Matrices a room grows to at most (16 MB); beyond, a frame goes on in the next room.</summary>
    const int MaxRoom = 1 << 18;

    static readonly delegate* unmanaged<int, uint*, void> glGenBuffers = (delegate* unmanaged<int, uint*, void>)RenderQuality.GlFunction("glGenBuffers");
    static readonly delegate* unmanaged<uint, nint, void*, uint, void> glBufferStorage = (delegate* unmanaged<uint, nint, void*, uint, void>)RenderQuality.GlFunction("glBufferStorage");
    static readonly delegate* unmanaged<uint, nint, nint, uint, void*> glMapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)RenderQuality.GlFunction("glMapBufferRange");
    static readonly delegate* unmanaged<uint, uint, nint> glFenceSync = (delegate* unmanaged<uint, uint, nint>)RenderQuality.GlFunction("glFenceSync");
    static readonly delegate* unmanaged<nint, uint, ulong, uint> glClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)RenderQuality.GlFunction("glClientWaitSync");
    static readonly delegate* unmanaged<nint, void> glDeleteSync = (delegate* unmanaged<nint, void>)RenderQuality.GlFunction("glDeleteSync");

    /// <summary>The vertex buffer the matrices are in (0 until the first is added).</summary>
    public uint id;
    /// <summary>Matrices each room has space for.</summary>
    int roomCapacity;
    /// <summary>Buffers made (or made again, larger) since the last <see cref="TakeMade"/>; none in a steady scene.</summary>
    int made;

    readonly bool canMap;
    byte* memory;
    readonly nint[] fences = new nint[Rooms];
    int room, used;

    /// <summary>A stream for the current context: mapped for good when <paramref name="glVersion"/> (the context's GL_VERSION) offers buffer storage.</summary>
    public InstanceStream(string glVersion)
    {
        canMap = OffersBufferStorage(glVersion) && glGenBuffers != null && glBufferStorage != null && glMapBufferRange != null
                 && glFenceSync != null && glClientWaitSync != null && glDeleteSync != null;
    }

    /// <summary>Whether a context of this GL_VERSION ("4.5 (Core Profile) Mesa 22.3.6", "4.6.0 NVIDIA …") has buffer storage: desktop GL 4.4 and later.</summary>
    public static bool OffersBufferStorage(string glVersion)
    {
        if (string.IsNullOrEmpty(glVersion) || glVersion.StartsWith("OpenGL ES", StringComparison.Ordinal)) return false;
        int dot = glVersion.IndexOf('.');
        if (dot <= 0 || dot + 1 >= glVersion.Length) return false;
        if (!int.TryParse(glVersion.AsSpan(0, dot), out int major) || !char.IsAsciiDigit(glVersion[dot + 1])) return false;
        int minor = glVersion[dot + 1] - '0';
        return major > 4 || (major == 4 && minor >= 4);
    }

    /// <summary>A new frame: the last one's room is fenced, and the next is taken once the driver has read it.</summary>
    public void NextFrame()
    {
        if (id == 0 || used == 0) return;
        NextRoom();
    }

    /// <summary>Hands over the first <paramref name="count"/> matrices; the byte offset in <see cref="id"/> they start at.</summary>
    public int Add(Matrix4x4[] matrices, int count)
    {
        if (count > roomCapacity - used)
        {
            // A room holds a whole frame: one that outgrows it gets a larger buffer (taking the next room
            // in the middle of a frame would wait for the driver to finish what it was given).
            if (used > 0 && count <= roomCapacity && roomCapacity >= MaxRoom) NextRoom();
            else Make(Math.Max(count, used + count));
        }
        int offset = (room * roomCapacity + used) * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = matrices)
        {
            if (memory != null) Buffer.MemoryCopy(p, memory + offset, (long)count * sizeof(Matrix4x4), (long)count * sizeof(Matrix4x4));
            else Rlgl.UpdateVertexBuffer(id, p, count * sizeof(Matrix4x4), offset);
        }
        used += count;
        return offset;
    }

    /// <summary>Buffers made since last asked.</summary>
    public int TakeMade()
    {
        int n = made;
        made = 0;
        return n;
    }

    /// <summary>The room a stream of rooms for <paramref name="capacity"/> matrices needs for <paramref name="count"/>: the same, or the next power of two up (at least 1,024).</summary>
    public static int RoomFor(int count, int capacity) => count <= capacity ? capacity : Math.Min(MaxRoom, (int)Math.Max(1024, BitOperations.RoundUpToPowerOf2((uint)count)));

    void NextRoom()
    {
        if (memory != null)
        {
            if (fences[room] != 0) glDeleteSync(fences[room]);
            fences[room] = glFenceSync(SyncGpuCommandsComplete, 0);
        }
        room = (room + 1) % Rooms;
        used = 0;
        if (memory != null && fences[room] != 0)
        {
            glClientWaitSync(fences[room], SyncFlushCommands, WaitNanoseconds);
            glDeleteSync(fences[room]);
            fences[room] = 0;
        }
    }

    void Make(int count)
    {
        // A buffer let go is kept by the driver until the draws queued from it are done.
        Release();
        roomCapacity = Math.Max(count, RoomFor(count, 0));
        nint bytes = (nint)Rooms * roomCapacity * sizeof(Matrix4x4);
        if (canMap)
        {
            uint buffer;
            glGenBuffers(1, &buffer);
            Rlgl.EnableVertexBuffer(buffer);
            glBufferStorage(ArrayBuffer, bytes, null, MapWrite | MapPersistent | MapCoherent);
            memory = (byte*)glMapBufferRange(ArrayBuffer, 0, bytes, MapWrite | MapPersistent | MapCoherent);
            Rlgl.DisableVertexBuffer();
            id = buffer;
            if (memory == null) Rlgl.UnloadVertexBuffer(buffer);
        }
        if (memory == null) id = Rlgl.LoadVertexBuffer(null, (int)bytes, true);
        room = 0;
        used = 0;
        made++;
    }

    void Release()
    {
        for (int i = 0; i < Rooms; i++)
            if (fences[i] != 0) { glDeleteSync(fences[i]); fences[i] = 0; }
        if (id != 0) Rlgl.UnloadVertexBuffer(id);
        id = 0;
        memory = null;
        roomCapacity = 0;
    }

    public void Dispose() => Release();
}
