using System.Collections.Concurrent;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.RaylibBackend;

/// <summary>
/// Frees GPU copies when their texture is destroyed or disposed. GL calls only work on the
/// window's thread, so a texture ended on another thread has its copy queued and freed there at
/// the start of the next frame.
/// </summary>
internal sealed class GpuReleases : ITextureBackend
{
    static readonly ConcurrentQueue<object> s_pending = new();

    public static readonly GpuReleases instance = new();

    public void Free(Texture texture)
    {
        var handle = texture.nativeHandle;
        texture.nativeHandle = null;
        if (handle != null) Free(handle);
    }

    /// <summary>Frees a <see cref="GpuTexture"/> or <see cref="GpuTarget"/> now on the GL thread, else at the next frame.</summary>
    public static void Free(object handle)
    {
        if (!GlThread.isCurrent)
        {
            s_pending.Enqueue(handle);
            return;
        }
        FreeNow(handle);
    }

    static void FreeNow(object handle)
    {
        switch (handle)
        {
            case GpuTexture t:
                GpuTextures.Free(t);
                break;
            case GpuTarget t:
                GpuTargets.Free(t);
                break;
        }
    }

    /// <summary>Frees what other threads queued; the renderer calls it on the GL thread.</summary>
    public static void Drain()
    {
        while (s_pending.TryDequeue(out var handle)) FreeNow(handle);
    }
}
