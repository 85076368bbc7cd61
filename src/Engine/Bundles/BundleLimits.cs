namespace Zentrova.Engine;

/// <summary>
/// What a bundle may hold before it is refused. Sizes are counted while inflating, so an
/// archive that lies about its sizes is caught as soon as it passes one.
/// </summary>
public sealed class BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Largest bundle file read at all.</summary>
    public long maxFileBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most archive entries (directories included).</summary>
    public int maxEntries { get; init; } = 4096;

    /// <summary>Most bytes all entries may inflate to together.</summary>
    public long maxTotalUnpackedBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Most bytes an entry may inflate to for each packed byte.</summary>
    public int maxCompressionRatio { get; init; } = 200;

    /// <summary>Entries inflating to less than this are not held to the ratio (tiny, repetitive JSON compresses well).</summary>
    public long ratioFreeBytes { get; init; } = 1024 * 1024;

    /// <summary>Longest entry path, in characters.</summary>
    public int maxPathLength { get; init; } = 240;

    /// <summary>Deepest nesting of a JSON entry.</summary>
    public int maxJsonDepth { get; init; } = 64;

    /// <summary>Most objects in one stored tree.</summary>
    public int maxObjectsPerTree { get; init; } = 65536;

    /// <summary>Longest side of a texture or render texture, in pixels.</summary>
    public int maxTextureSide { get; init; } = 4096;
}

/// <summary>A bundle was refused; the message says why, naming the entry at fault.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
    public BundleFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>An object tree could not be written to a bundle; the message names the object and field.</summary>
public sealed class BundleWriteException : Exception
{
    public BundleWriteException(string message) : base(message) { }
    public BundleWriteException(string message, Exception inner) : base(message, inner) { }
}
