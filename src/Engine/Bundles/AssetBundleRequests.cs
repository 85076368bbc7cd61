namespace Zentrova.Engine;

/// <summary>
/// The opening of a bundle file, from <see cref="AssetBundle.LoadFromFileAsync"/>. The file is
/// read and checked whole on a background thread; the bundle is handed over on the main thread
/// at the start of a frame. On failure <see cref="assetBundle"/> stays null and <see cref="error"/> says why.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The path as given.</summary>
    public string path { get; }

    public AssetBundle? assetBundle { get; private set; }

    public string? error { get; private set; }

    public bool isError => error != null;

    internal AssetBundleCreateRequest(string path) => this.path = path;

    internal void Succeed(AssetBundle bundle)
    {
        assetBundle = bundle;
        Complete();
    }

    internal void Fail(string message)
    {
        error = message;
        Log.Warning($"AssetBundle: {path}: {message}");
        Complete();
    }
}

/// <summary>
/// The loading of a named object (or asset) from an open bundle, from
/// <see cref="AssetBundle.LoadAssetAsync(string)"/>. Completes at the start of the next frame;
/// <see cref="asset"/> is null when the bundle has nothing of that name and type.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The name asked for.</summary>
    public string name { get; }

    public EngineObject? asset { get; private set; }

    /// <summary>The loaded asset as a one-item array, or empty.</summary>
    public EngineObject[] allAssets => asset is null ? Array.Empty<EngineObject>() : new[] { asset };

    public string? error { get; private set; }

    public bool isError => error != null;

    internal AssetBundleRequest(string name) => this.name = name;

    internal void Finish(EngineObject? result, string? message)
    {
        asset = result;
        error = message;
        Complete();
    }
}
