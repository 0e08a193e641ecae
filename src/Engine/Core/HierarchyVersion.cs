namespace PirateCode.Engine;

/// <summary>
/// A counter that moves on whenever the shape of a hierarchy may have changed: an object re-parented,
/// switched on or off, a component added, enabled, disabled or destroyed, an object destroyed.
/// Caches built from a walk over the hierarchy keep the value they were built at and walk again
/// when it differs. It never goes back (not even on a reset), so a stale cache cannot match.
/// </summary>
internal static class HierarchyVersion
{
    public static int value { get; private set; }

    public static void Bump() => value++;
}
