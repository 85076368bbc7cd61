namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// The thread that owns the window's GL context. GL calls from any other thread do nothing at
/// all (no error, black pictures), so every entry point that draws or reads pixels checks first.
/// </summary>
internal static class GlThread
{
    static int s_owner;

    /// <summary>Called by the thread that creates the context.</summary>
    public static void Claim() => s_owner = Environment.CurrentManagedThreadId;

    public static void Release() => s_owner = 0;

    /// <summary>True on the thread that owns a live context.</summary>
    public static bool isCurrent => s_owner != 0 && s_owner == Environment.CurrentManagedThreadId;

    /// <summary>Throws unless the calling thread owns the GL context.</summary>
    public static void Require(string what)
    {
        int owner = s_owner;
        if (owner == 0 || owner == Environment.CurrentManagedThreadId) return;
        throw new InvalidOperationException(
            $"{what} was called on thread {Environment.CurrentManagedThreadId}, but the window's GL context belongs to thread {owner}: " +
            "GL calls from another thread draw nothing. Draw on the thread that opened the window (in tests: do not await before drawing).");
    }
}
