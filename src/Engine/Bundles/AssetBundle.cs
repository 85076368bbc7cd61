namespace Zentrova.Engine;

/// <summary>
/// An open template bundle file. Opening reads and checks the whole file off the main
/// thread and makes its assets (textures, sprites, materials, songs, fonts); named objects
/// are made when loaded, as inert templates that run nothing until instantiated. Closing
/// with its objects destroys the templates and assets made from it; closing without keeps
/// them. A closed bundle compares equal to null.
/// </summary>
public partial class AssetBundle : EngineObject
{
    static readonly List<AssetBundle> s_open = new();

    /// <summary>The limits new opens are held to.</summary>
    public static BundleLimits limits { get; set; } = BundleLimits.Default;

    readonly BundleContents _contents;
    readonly EngineLoop? _loop;
    readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    readonly List<EngineObject> _assetOrder = new();
    readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    readonly Dictionary<string, Shader> _ownShaders = new(StringComparer.Ordinal);
    bool _open = true;

    /// <summary>The full path of the bundle file.</summary>
    public string path { get; }

    public int formatVersion => _contents.formatVersion;

    /// <summary>True until the bundle is closed.</summary>
    public bool isLoaded => _open && !dead;

    AssetBundle(string path, BundleContents contents)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
        _contents = contents;
        _loop = EngineLoop.current;
        try
        {
            MakeAssets();
        }
        catch
        {
            foreach (var a in _assetOrder) World.Destroy(a);
            foreach (var s in _ownShaders.Values) World.Destroy(s);
            throw;
        }
    }

    static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>
    /// Opens a bundle file in the background. The request completes at the start of a later
    /// frame (on a fixed-step clock, the second frame after the call) with the bundle or an error.
    /// A file another open bundle was read from cannot be opened again until that one is closed.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest(path ?? "");
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no bundle path given");
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            string message = $"not a usable bundle path: {e.Message}";
            EngineLoop.PostToMain(() => request.Fail(message));
            return request;
        }
        var openLimits = limits;
        if (EngineLoop.current == null)
        {
            Finish(request, full, Read(full, openLimits, out var failure), failure);
            return request;
        }
        BackgroundLoads.Run(() =>
        {
            var contents = Read(full, openLimits, out var error);
            return () => Finish(request, full, contents, error);
        });
        return request;
    }

    /// <summary>Opens a bundle file at once, on the calling (main) thread; null when it is refused (the reason is logged).</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var request = new AssetBundleCreateRequest(path ?? "");
        string full;
        try
        {
            full = Path.GetFullPath(path ?? "");
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            request.Fail($"not a usable bundle path: {e.Message}");
            return null;
        }
        Finish(request, full, Read(full, limits, out var error), error);
        return request.assetBundle;
    }

    static BundleContents? Read(string full, BundleLimits openLimits, out string? error)
    {
        error = null;
        try
        {
            return BundleReader.ReadFile(full, openLimits);
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
        }
        catch (Exception e)
        {
            // A reader fault must fail this open, never the frame loop.
            error = $"the bundle could not be read ({e.GetType().Name}: {e.Message})";
        }
        return null;
    }

    static void Finish(AssetBundleCreateRequest request, string full, BundleContents? contents, string? error)
    {
        if (error == null && OpenFrom(full) is { } other)
            error = $"a bundle from the same file is already open ('{other.name}'); close it first";
        if (error != null || contents == null)
        {
            request.Fail(error ?? "the bundle could not be read");
            return;
        }
        AssetBundle bundle;
        try
        {
            bundle = new AssetBundle(full, contents);
        }
        catch (Exception e)
        {
            request.Fail($"the bundle's assets could not be made ({e.GetType().Name}: {e.Message})");
            return;
        }
        foreach (var note in contents.notes) Log.Info($"AssetBundle: {note}");
        s_open.Add(bundle);
        Log.Info($"AssetBundle: opened {full} ({contents.objects.Count} objects, {contents.assets.Count} assets)");
        request.Succeed(bundle);
    }

    static AssetBundle? OpenFrom(string full)
    {
        foreach (var b in GetAllLoadedAssetBundles())
            if (string.Equals(b.path, full, PathComparison)) return b;
        return null;
    }

    /// <summary>The bundles open in the running world.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        var loop = EngineLoop.current;
        s_open.RemoveAll(b => !b.isLoaded || !ReferenceEquals(b._loop, loop));
        return s_open.ToArray();
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    void MakeAssets()
    {
        // Textures first: sprites and materials refer to them.
        foreach (var a in _contents.assets)
        {
            EngineObject made;
            switch (a)
            {
                case TextureData t:
                    made = new Texture2D(t.image.width, t.image.height, t.image.rgba) { name = t.name, filterMode = t.filterMode, wrapMode = t.wrapMode };
                    break;
                case RenderTextureData r:
                    made = new RenderTexture(r.width, r.height, r.depth, r.format) { name = r.name, antiAliasing = r.antiAliasing, filterMode = r.filterMode, wrapMode = r.wrapMode };
                    break;
                default:
                    continue;
            }
            _assets[a.path] = made;
        }
        foreach (var a in _contents.assets)
        {
            if (_assets.TryGetValue(a.path, out var existing))
            {
                _assetOrder.Add(existing);
                continue;
            }
            EngineObject made = a switch
            {
                SpriteData s => MakeSprite(s),
                MaterialData m => MakeMaterial(m),
                AudioData clip => new AudioClip(clip.name, clip.samples, clip.channels, clip.frequency),
                FontData f => new Font(f.name) { fallbackNames = f.fallbackNames.ToList() },
                _ => throw new InvalidOperationException($"unexpected asset {a.GetType().Name}"),
            };
            _assets[a.path] = made;
            _assetOrder.Add(made);
        }
    }

    Sprite MakeSprite(SpriteData s)
    {
        var sprite = Sprite.Create((Texture2D)_assets[s.texture], s.rect, s.pivot, s.pixelsPerUnit, s.border);
        sprite.name = s.name;
        return sprite;
    }

    Material MakeMaterial(MaterialData m)
    {
        var material = new Material(m.shader.Length == 0 ? null : ShaderNamed(m.shader)) { name = m.name };
        foreach (var (k, v) in m.floats) material.SetFloat(k, v);
        foreach (var (k, v) in m.colors) material.SetColor(k, v);
        foreach (var (k, v) in m.vectors) material.SetVector(k, v);
        foreach (var (k, t) in m.textures) material.SetTexture(k, t == null ? null : (Texture)_assets[t]);
        material.isInstance = m.instance;
        return material;
    }

    /// <summary>
    /// The program's shader of that name, or else one of the bundle's own, known by name only:
    /// the app re-binds such materials to a shader it carries (see <see cref="materials"/>).
    /// </summary>
    Shader ShaderNamed(string shaderName)
    {
        var found = Shader.Find(shaderName);
        if (found != null) return found;
        if (!_ownShaders.TryGetValue(shaderName, out var own)) _ownShaders[shaderName] = own = new Shader(shaderName);
        return own;
    }

    /// <summary>Names of the stored objects, then paths of the assets, in the bundle's order.</summary>
    public string[] GetAllAssetNames() =>
        _contents.objects.Select(o => o.name).Concat(_contents.assets.Select(a => a.path)).ToArray();

    /// <summary>True when a stored object has the name (in any case) or an asset has it as its path or name.</summary>
    public bool Contains(string name) =>
        isLoaded && !string.IsNullOrEmpty(name)
        && (_contents.objects.Exists(o => string.Equals(o.name, name, StringComparison.OrdinalIgnoreCase))
            || _contents.assets.Exists(a => a.path == name || a.name == name));

    /// <summary>The bundle's materials in its order, for re-binding each to the app's shader of the same name.</summary>
    public IReadOnlyList<Material> materials => LoadAllAssets<Material>();

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads a named object (or an asset by path or name) at the start of the next frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest(name ?? "");
        EngineLoop.PostToMain(() =>
        {
            var asset = LoadAsset(name ?? "", type, out var error);
            request.Finish(asset, error);
        });
        return request;
    }

    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject), out _);

    public T? LoadAsset<T>(string name) where T : EngineObject => (T?)LoadAsset(name, typeof(T), out _);

    public EngineObject? LoadAsset(string name, Type type) => LoadAsset(name, type, out _);

    EngineObject? LoadAsset(string name, Type type, out string? error)
    {
        error = null;
        if (!isLoaded)
        {
            error = $"the bundle '{this.name}' is closed";
            Log.Warning($"AssetBundle: cannot load '{name}': {error}");
            return null;
        }
        try
        {
            var found = Find(name, type ?? typeof(EngineObject), out error);
            if (found == null && error != null) Log.Warning($"AssetBundle: {path}: {error}");
            return found;
        }
        catch (Exception e)
        {
            error = $"'{name}' could not be made ({e.GetType().Name}: {e.Message})";
            Log.Error($"AssetBundle: {path}: {error}");
            return null;
        }
    }

    EngineObject? Find(string name, Type type, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(name))
        {
            error = "no object name given";
            return null;
        }
        int index = _contents.objects.FindIndex(o => o.name == name);
        if (index < 0) index = _contents.objects.FindIndex(o => string.Equals(o.name, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            bool wantsComponent = typeof(Component).IsAssignableFrom(type);
            if (!wantsComponent && !type.IsAssignableFrom(typeof(GameObject)))
            {
                error = $"'{name}' is an object, not a {type.Name}";
                return null;
            }
            var template = Template(index);
            if (!wantsComponent) return template;
            var component = template.GetComponent(type);
            if (component == null) error = $"object '{name}' has no {type.Name}";
            return component;
        }
        foreach (var a in _contents.assets)
        {
            if (a.path != name && a.name != name) continue;
            var asset = _assets[a.path];
            if (type.IsInstanceOfType(asset)) return asset;
        }
        error = $"the bundle holds no {(type == typeof(EngineObject) ? "object" : type.Name)} named '{name}'";
        return null;
    }

    GameObject Template(int index)
    {
        var (objectName, _, tree) = _contents.objects[index];
        if (_templates.TryGetValue(objectName, out var existing) && !IsGone(existing)) return existing;
        var made = TreeBuilder.Build(tree, p => _assets[p], ShaderNamed);
        _templates[objectName] = made;
        return made;
    }

    /// <summary>Every stored object (made as templates) and asset of the type, in the bundle's order.</summary>
    public T[] LoadAllAssets<T>() where T : EngineObject
    {
        var list = new List<T>();
        if (!isLoaded) return list.ToArray();
        if (typeof(T).IsAssignableFrom(typeof(GameObject)))
            for (int i = 0; i < _contents.objects.Count; i++)
                if (Template(i) is T t) list.Add(t);
        foreach (var a in _assetOrder)
            if (a is T t && !IsGone(a)) list.Add(t);
        return list.ToArray();
    }

    public EngineObject[] LoadAllAssets() => LoadAllAssets<EngineObject>();

    /// <summary>
    /// Closes the bundle: nothing more can be loaded from it and it compares equal to null.
    /// With <paramref name="unloadAllLoadedObjects"/> the templates and assets made from it are
    /// destroyed (copies made with Instantiate stay, sharing assets that are now gone); without,
    /// they are kept.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!_open)
        {
            Log.Warning($"AssetBundle: '{name}' is already closed");
            return;
        }
        _open = false;
        s_open.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var t in _templates.Values) World.Destroy(t);
            foreach (var a in _assetOrder) World.Destroy(a);
            foreach (var s in _ownShaders.Values) World.Destroy(s);
        }
        _templates.Clear();
        World.Destroy(this);
        Log.Info($"AssetBundle: closed {path}{(unloadAllLoadedObjects ? " with its objects" : "")}");
    }

    internal int templateCount => _templates.Count;

    public override string ToString() => $"{name} (AssetBundle)";
}
