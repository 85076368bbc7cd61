namespace Zentrova.Engine;

/// <summary>
/// Assets the program carries, by path ("Materials/GrayscaleEffect"): registered at start-up
/// by the content code, loaded by path. Paths compare exactly after '\' becomes '/' and
/// leading or trailing '/' are dropped.
/// </summary>
public static class Resources
{
    public const string GrayscaleEffectMaterial = "Materials/GrayscaleEffect";

    static readonly object s_lock = new();
    static readonly Dictionary<string, EngineObject> s_assets = new(StringComparer.Ordinal);

    static Resources() => RegisterBuiltIns();

    public static void Register(string path, EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is Component or GameObject)
            throw new ArgumentException($"Resources hold assets; '{path}' is a {asset.GetType().Name}");
        lock (s_lock) s_assets[Normalise(path)] = asset;
    }

    public static bool Unregister(string path)
    {
        lock (s_lock) return s_assets.Remove(Normalise(path));
    }

    /// <summary>The asset at the path when it is a <typeparamref name="T"/>; null when missing, destroyed or of another type.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path) as T;

    public static EngineObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        lock (s_lock) return s_assets.TryGetValue(Normalise(path), out var a) && !a.dead ? a : null;
    }

    public static bool Contains(string path) => Load(path) != null;

    /// <summary>Drops everything registered and puts the built-in assets back (for tests).</summary>
    internal static void ResetToBuiltIns()
    {
        lock (s_lock)
        {
            s_assets.Clear();
            RegisterBuiltIns();
        }
    }

    static void RegisterBuiltIns()
    {
        var grey = new Material(Shader.Find(ShaderRegistry.GrayscaleEffect)) { name = "GrayscaleEffect" };
        grey.SetFloat("_EffectAmount", 0f);
        s_assets[GrayscaleEffectMaterial] = grey;
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');
}
