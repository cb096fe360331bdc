using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Velmora.Engine;

/// <summary>
/// Jitter2 keeps the broad phase's candidate pairs in an open-addressed table of at least 16,384 slots and walks every
/// slot at every step, even when a race has a dozen live pairs: about 15 µs a step, a third of a second over an
/// endurance race. The library has no setting for the size, so the world resizes the table through the library's own
/// rehashing. The library's rules still apply: once the table is half full it grows it back to its usual size.
/// The order in which the pairs are visited is the slots' order, which the library draws from a hash seeded anew in
/// every process, so the table's size changes nothing a run depends on.
/// </summary>
internal static class BroadPhasePairTable
{
    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly MethodInfo? ResizeMethod = PairsField?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    /// <summary>
    /// Gives the tree a table of <paramref name="slots"/> (a power of two) when it holds no more than a quarter of that
    /// many pairs, keeping every pair; false when it is left as it is (already that size, too full, or a library laid out otherwise).
    /// </summary>
    public static bool TryResize(DynamicTree tree, int slots)
    {
        var (size, pairs) = tree.HashSetInfo;
        if (size == slots || pairs * 4 > slots || !BitOperations.IsPow2(slots) || ResizeMethod is null) return false;
        ResizeMethod.Invoke(PairsField!.GetValue(tree), [slots]);
        return tree.HashSetInfo.TotalSize == slots;
    }
}
