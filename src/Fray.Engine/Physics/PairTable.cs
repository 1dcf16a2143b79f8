using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Fray.Engine;

/// <summary>
/// Jitter's table of the broad phase's pairs, pruned whole. Jitter files a pair when two boxes of its tree
/// meet and drops it again only a few slots a step, by the slot's place in the table; the table is laid out
/// by a hash each process seeds afresh, so a pair two sleeping bodies left behind is dropped at one step in
/// one process and several steps later in another. Once one of them wakes, the pair is tested at once where
/// it was kept and only after the woken body's box is filed anew where it was dropped: a recorded battle's
/// contact began a step apart from one run to the next. Pruned whole before each step of a repeatable
/// world, the table holds the same pairs in every process. Its fields are private: they are found by
/// reflection on the version we pin, and the log says so if that version ever stops having them.
/// </summary>
internal sealed class PairTable
{
    readonly DynamicTree tree;
    readonly FieldInfo setField, slotsField;
    readonly MethodInfo removeAt;
    object set;
    Func<int, bool> remove;

    PairTable(DynamicTree tree, FieldInfo setField, FieldInfo slotsField, MethodInfo removeAt)
    {
        this.tree = tree;
        this.setField = setField;
        this.slotsField = slotsField;
        this.removeAt = removeAt;
    }

    /// <summary>The table of <paramref name="tree"/>, or null (said in the log) when Jitter keeps it otherwise.</summary>
    public static PairTable Of(DynamicTree tree)
    {
        const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance;
        var setField = typeof(DynamicTree).GetField("potentialPairs", Own);
        var slotsField = setField?.FieldType.GetField("Slots", Own);
        var removeAt = setField?.FieldType.GetMethod("Remove", Own, new[] { typeof(int) });
        var pair = slotsField?.FieldType.GetElementType();
        // A pair is the two node indices in eight bytes, the first at the start.
        bool laidOut = pair != null && removeAt?.ReturnType == typeof(bool) && pair.IsValueType && Marshal.SizeOf(pair) == sizeof(long)
            && pair.GetField("ID1") is { } id1 && Marshal.OffsetOf(pair, id1.Name) == 0
            && pair.GetField("ID2") is { } id2 && Marshal.OffsetOf(pair, id2.Name) == sizeof(int);
        if (!laidOut)
        {
            EngineLog.Warning("Jitter's table of pairs is not as expected: recorded battles may not replay to the same end.");
            return null;
        }
        return new PairTable(tree, setField, slotsField, removeAt);
    }

    /// <summary>Pairs dropped by the last <see cref="Prune"/> (for tests).</summary>
    public int dropped { get; private set; }

    /// <summary>Drops every pair Jitter's own pruning would drop: those whose boxes no longer meet, or whose bodies both sleep.</summary>
    public void Prune()
    {
        var current = setField.GetValue(tree);
        if (!ReferenceEquals(current, set))
        {
            set = current;
            remove = (Func<int, bool>)Delegate.CreateDelegate(typeof(Func<int, bool>), current, removeAt);
        }
        dropped = 0;
        var slots = (Array)slotsField.GetValue(current);
        var nodes = tree.Nodes;
        for (int i = 0; i < slots.Length; i++)
        {
            // Read anew each time: a removal may move the entries after it into the slot.
            ref byte data = ref MemoryMarshal.GetArrayDataReference(slots);
            long id = Unsafe.ReadUnaligned<long>(ref Unsafe.Add(ref data, i * sizeof(long)));
            if (id == 0) continue;
            int a = (int)(id & 0xffffffff), b = (int)((ulong)id >> 32);
            var pa = nodes[a].Proxy; var pb = nodes[b].Proxy;
            if (pa != null && pb != null && !TreeBox.Disjoint(nodes[pa.NodePtr].ExpandedBox, nodes[pb.NodePtr].ExpandedBox)
                && (tree.IsActive(pa) || tree.IsActive(pb)))
                continue;
            if (!remove(i)) continue;
            dropped++;
            i--; // the slot may hold another entry now
            // A table that has grown sparse shrinks as it drops a pair: the scan starts again on the new one.
            var now = (Array)slotsField.GetValue(current);
            if (!ReferenceEquals(now, slots)) { slots = now; i = -1; }
        }
    }
}
