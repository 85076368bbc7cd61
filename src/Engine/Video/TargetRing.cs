namespace Zentrova.Engine.Video;

/// <summary>
/// A recorded target and twins of it that the cameras drawing into it take in turn, so that each
/// frame stays readable for a few frames after it was drawn while the next ones are drawn elsewhere.
/// </summary>
internal sealed class TargetRing
{
    readonly List<RenderTexture> _textures = new();
    readonly int _size;

    /// <param name="size">The target and its twins together.</param>
    public TargetRing(int size) => _size = Math.Max(2, size);

    /// <summary>Whether the ring has taken its first target.</summary>
    public bool started => _textures.Count > 0;

    public bool Contains(RenderTexture texture) => _textures.Contains(texture);

    /// <summary>
    /// Points every camera drawing into <paramref name="target"/> at the next texture of the ring;
    /// the first target given becomes the ring's own. False when the target is not one of the ring's.
    /// </summary>
    public bool Advance(RenderTexture target)
    {
        if (_textures.Count == 0) _textures.Add(target);
        int at = _textures.IndexOf(target);
        if (at < 0) return false;
        for (int i = 1; i < _textures.Count; i++)
            if (EngineObject.IsGone(_textures[i])) _textures[i] = Twin(target);
        while (_textures.Count < _size) _textures.Add(Twin(target));
        var next = _textures[(at + 1) % _textures.Count];
        foreach (var c in Camera.allCameras)
            if (ReferenceEquals(c.targetTexture, target)) c.targetTexture = next;
        return true;
    }

    /// <summary>Gives the cameras the ring's first target back and destroys the twins.</summary>
    public void Restore()
    {
        if (_textures.Count < 2) return;
        var original = _textures[0];
        foreach (var c in Camera.allCameras)
            if (c.targetTexture != null && _textures.Contains(c.targetTexture)) c.targetTexture = original;
        for (int i = 1; i < _textures.Count; i++) EngineObject.Destroy(_textures[i]);
        _textures.RemoveRange(1, _textures.Count - 1);
    }

    static RenderTexture Twin(RenderTexture target) =>
        new(target.width, target.height, target.depth, target.format) { name = target.name + " (read behind)" };
}
