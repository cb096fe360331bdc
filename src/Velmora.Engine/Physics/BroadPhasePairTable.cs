using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Velmora.Engine;

/// <summary>
/// Jitter2 keeps the broad phase's candidate pairs in an open-addressed table of at least 16,384 slots and walks every
/// slot at every step, even when a race has a dozen live pairs: about 15 µs a step, a third of a second over an
/// endurance race. The library has no setting for the size, so a new world's empty table is swapped for a smaller one.
/// The library's own rules then apply unchanged: once the table is half full it grows it to its usual size.
/// The order in which the pairs are visited is the slots' order, which the library draws from a hash seeded anew in
/// every process, so a smaller table changes nothing a run depends on.
/// </summary>
internal static class BroadPhasePairTable
{
    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Gives an empty tree a table of <paramref name="slots"/> (a power of two); a tree already holding pairs, or a library laid out otherwise, is left as it is.</summary>
    public static void Shrink(DynamicTree tree, int slots)
    {
        if (!BitOperations.IsPow2(slots) || tree.HashSetInfo.Count != 0 || tree.HashSetInfo.TotalSize <= slots) return;
        var pairs = PairsField?.GetValue(tree);
        if (pairs?.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance) is not { FieldType.IsArray: true } slotsField) return;
        slotsField.SetValue(pairs, Array.CreateInstance(slotsField.FieldType.GetElementType()!, slots));
    }
}
