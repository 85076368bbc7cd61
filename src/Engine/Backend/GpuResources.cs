namespace Zentrova.Engine.Backend;

/// <summary>The drawing backend's side of texture lifetimes.</summary>
public interface ITextureBackend
{
    /// <summary>
    /// The texture was destroyed or disposed: free its GPU copy. Called on whichever thread ended
    /// it; a backend bound to one drawing thread frees there.
    /// </summary>
    void Free(Texture texture);
}

/// <summary>Where the engine tells the backend that a texture's GPU copy is no longer needed.</summary>
public static class GpuResources
{
    /// <summary>Set by the window while it draws.</summary>
    public static ITextureBackend? backend { get; set; }

    internal static void Release(Texture texture)
    {
        if (texture.nativeHandle != null) backend?.Free(texture);
    }
}
