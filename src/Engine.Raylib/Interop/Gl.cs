/*
 * Binds GL functions and constants straight to the system library, for managed code that works
 * beside raylib in the same context. Calls act on the context current on the calling thread, and
 * failures raise no exception but wait for glGetError. Bindings and enabled states belong to the
 * context, so code that changes them can read the old values with glGetIntegerv and glIsEnabled
 * and put them back. Pointers and sizes pass through unchecked.
 */
using System.Runtime.InteropServices;

namespace Zentrova.Engine.RaylibBackend.Interop;

/// <summary>The few GL entry points rlgl does not bind: read-back, stencil and depth-stencil renderbuffers.</summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// A Linux library name, resolved when an import is first called; where it can't be loaded,
    /// that call throws DllNotFoundException.
    /// </summary>
    const string Lib = "libGL.so.1";

    public const int FRAMEBUFFER = 0x8D40;
    public const int READ_FRAMEBUFFER = 0x8CA8;
    /// <summary>
    /// Yields the draw framebuffer only. The read binding can differ and has its own query below,
    /// while binding to FRAMEBUFFER sets both.
    /// </summary>
    public const int FRAMEBUFFER_BINDING = 0x8CA6;
    public const int READ_FRAMEBUFFER_BINDING = 0x8CAA;
    public const int RENDERBUFFER = 0x8D41;
    /// <summary>
    /// Eight stencil bits hold values from 0 to 255.
    /// </summary>
    public const int DEPTH24_STENCIL8 = 0x88F0;
    public const int DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const int RGBA = 0x1908;
    public const int UNSIGNED_BYTE = 0x1401;
    public const int PACK_ALIGNMENT = 0x0D05;
    public const int STENCIL_TEST = 0x0B90;
    public const int BLEND = 0x0BE2;
    public const int SCISSOR_TEST = 0x0C11;
    public const int DEPTH_CLAMP = 0x864F;
    /// <summary>
    /// The three buffer bits are combined with OR for one glClear; all together they make 0x4500.
    /// </summary>
    public const int COLOR_BUFFER_BIT = 0x4000;
    public const int DEPTH_BUFFER_BIT = 0x0100;
    public const int STENCIL_BUFFER_BIT = 0x0400;
    public const int KEEP = 0x1E00;
    /// <summary>
    /// INCR and DECR clamp instead of wrapping: in 8 bits, 255 stays 255 and 0 stays 0.
    /// </summary>
    public const int INCR = 0x1E02;
    public const int DECR = 0x1E03;
    public const int ALWAYS = 0x0207;
    public const int EQUAL = 0x0202;

    public const int ARRAY_BUFFER = 0x8892;
    public const int ELEMENT_ARRAY_BUFFER = 0x8893;
    public const int STREAM_DRAW = 0x88E0;
    public const int STATIC_DRAW = 0x88E4;
    public const int FLOAT = 0x1406;
    public const int UNSIGNED_SHORT = 0x1403;
    public const int TRIANGLES = 0x0004;
    public const int TEXTURE_2D = 0x0DE1;
    /// <summary>
    /// Unit n is TEXTURE0 + n for glActiveTexture, but a sampler set through glUniform1i takes
    /// plain n.
    /// </summary>
    public const int TEXTURE0 = 0x84C0;

    /// <summary>
    /// This query and SCISSOR_BOX each write four ints: x, y, width, height.
    /// </summary>
    public const int VIEWPORT = 0x0BA2;
    public const int SCISSOR_BOX = 0x0C10;

    /// <summary>
    /// Reading an error also clears it, so call until it returns 0 to empty what earlier calls
    /// left.
    /// </summary>
    [LibraryImport(Lib)] public static partial int glGetError();
    /// <summary>
    /// GL booleans are one byte wide, hence byte and not bool; nonzero means true.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte glIsEnabled(int cap);
    [LibraryImport(Lib)] public static partial byte glIsTexture(uint texture);
    [LibraryImport(Lib)] public static partial byte glIsFramebuffer(uint framebuffer);
    [LibraryImport(Lib)] public static partial void glViewport(int x, int y, int width, int height);
    [LibraryImport(Lib)] public static partial void glGenVertexArrays(int n, uint* arrays);
    [LibraryImport(Lib)] public static partial void glBindVertexArray(uint array);
    [LibraryImport(Lib)] public static partial void glGenBuffers(int n, uint* buffers);
    [LibraryImport(Lib)] public static partial void glBindBuffer(int target, uint buffer);
    /// <summary>
    /// The size is in bytes, and null data reserves storage with undefined contents.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glBufferData(int target, nint size, void* data, int usage);
    /// <summary>
    /// With a buffer bound to ARRAY_BUFFER, the pointer is a byte offset into it; that binding is
    /// captured by this call, so bind first.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glVertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint pointer);
    [LibraryImport(Lib)] public static partial void glEnableVertexAttribArray(uint index);
    [LibraryImport(Lib)] public static partial void glUseProgram(uint program);
    [LibraryImport(Lib)] public static partial void glUniformMatrix4fv(int location, int count, byte transpose, float* value);
    [LibraryImport(Lib)] public static partial void glUniform1i(int location, int value);
    [LibraryImport(Lib)] public static partial void glActiveTexture(int texture);
    [LibraryImport(Lib)] public static partial void glBindTexture(int target, uint texture);
    /// <summary>
    /// With an element buffer bound, indices is a byte offset: skipping 6 unsigned shorts means 12.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glDrawElements(int mode, int count, int type, nint indices);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetAttribLocation(uint program, string name);
    [LibraryImport(Lib)] public static partial void glGetFramebufferAttachmentParameteriv(int target, int attachment, int pname, int* value);
    /// <summary>
    /// Rows arrive bottom first. RGBA bytes need width * height * 4 of room, so 10 by 4 pixels take
    /// 160.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [LibraryImport(Lib)] public static partial void glFinish();
    [LibraryImport(Lib)] public static partial void glFlush();
    [LibraryImport(Lib)] public static partial nint glFenceSync(int condition, int flags);
    /// <summary>
    /// The timeout is in nanoseconds, and running out of time is reported in the return value. The
    /// sync object lives until glDeleteSync.
    /// </summary>
    [LibraryImport(Lib)] public static partial int glClientWaitSync(nint sync, int flags, ulong timeoutNs);
    [LibraryImport(Lib)] public static partial void glDeleteSync(nint sync);
    [LibraryImport(Lib)] public static partial void glPixelStorei(int pname, int param);
    [LibraryImport(Lib)] public static partial void glGetIntegerv(int pname, int* data);
    [LibraryImport(Lib)] public static partial void glBindFramebuffer(int target, uint framebuffer);
    [LibraryImport(Lib)] public static partial void glEnable(int cap);
    [LibraryImport(Lib)] public static partial void glDisable(int cap);
    /// <summary>
    /// The origin is the lower left corner, so top-down coordinates must be flipped first.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glScissor(int x, int y, int width, int height);
    [LibraryImport(Lib)] public static partial void glClearColor(float r, float g, float b, float a);
    [LibraryImport(Lib)] public static partial void glClearStencil(int s);
    /// <summary>
    /// Scissor, colour mask and stencil mask all limit what is cleared.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glClear(int mask);
    [LibraryImport(Lib)] public static partial void glStencilFunc(int func, int reference, uint mask);
    /// <summary>
    /// The operations apply, in order, when the stencil test fails, when only depth fails, and when
    /// both pass.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glStencilOp(int sfail, int dpfail, int dppass);
    [LibraryImport(Lib)] public static partial void glStencilMask(uint mask);
    [LibraryImport(Lib)] public static partial void glColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib)] public static partial void glGenRenderbuffers(int n, uint* renderbuffers);
    [LibraryImport(Lib)] public static partial void glDeleteRenderbuffers(int n, uint* renderbuffers);
    [LibraryImport(Lib)] public static partial void glBindRenderbuffer(int target, uint renderbuffer);
    [LibraryImport(Lib)] public static partial void glRenderbufferStorage(int target, int internalformat, int width, int height);
    /// <summary>
    /// Acts on the framebuffer currently bound to target, so bind that first.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glFramebufferRenderbuffer(int target, int attachment, int renderbuffertarget, uint renderbuffer);
}
