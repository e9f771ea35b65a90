namespace Korvath.Engine.Objects;

/// <summary>
/// Counts the changes to how objects hang together and what they are made of: an object switched on or off, made,
/// copied, renewed or destroyed, a child added, moved to another parent or to another place among its siblings, a
/// component added or removed, or one coming on or going off. Whoever keeps what it last read of a tree (the UI's
/// unchanged check) compares one number instead of reading it all again. The count only rises; any thread may read it.
/// </summary>
internal static class Structure
{
    private static long _version;

    /// <summary>The changes made so far, in every engine of the process.</summary>
    public static long Version => Volatile.Read(ref _version);

    // Engines in several test threads share the count: a lost increment could bring it back to a value read before.
    public static void Changed() => Interlocked.Increment(ref _version);
}
