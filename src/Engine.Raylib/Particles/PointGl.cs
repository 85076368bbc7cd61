/*
 * Declares direct bindings to the system OpenGL library, with the constants their int parameters
 * take. The calls share the state of the GL context current on the calling thread, so one must be
 * current first. Bindings persist: uploads and attribute pointers act on the buffer and vertex
 * array bound last, and GL errors raise no exception here.
 */
using System.Runtime.InteropServices;

namespace Zentrova.Engine.RaylibBackend.Particles;

/// <summary>The GL entry points the point-sprite pass needs beyond rlgl's.</summary>
internal static unsafe partial class PointGl
{
    const string Lib = "libGL.so.1";

    public const int POINTS = 0x0000;
    /// <summary>
    /// Without this enabled, GL ignores the gl_PointSize a vertex shader writes.
    /// </summary>
    public const int PROGRAM_POINT_SIZE = 0x8642;
    public const int POINT_SIZE_RANGE = 0x0B12;
    public const int ARRAY_BUFFER = 0x8892;
    public const int STREAM_DRAW = 0x88E0;
    public const int FLOAT = 0x1406;
    public const int UNSIGNED_BYTE = 0x1401;
    public const int TEXTURE_2D = 0x0DE1;
    public const int TEXTURE0 = 0x84C0;

    [LibraryImport(Lib)] public static partial void glGenVertexArrays(int n, uint* arrays);
    [LibraryImport(Lib)] public static partial void glBindVertexArray(uint array);
    [LibraryImport(Lib)] public static partial void glGenBuffers(int n, uint* buffers);
    [LibraryImport(Lib)] public static partial void glBindBuffer(int target, uint buffer);
    /// <summary>
    /// The size is in bytes, and GL copies the data before returning, so a pinned array may be
    /// released afterwards.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glBufferData(int target, nint size, void* data, int usage);
    /// <summary>
    /// With a buffer bound, pointer is a byte offset into it; normalized 1 maps an unsigned byte
    /// 255 to 1.0.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glVertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint pointer);
    [LibraryImport(Lib)] public static partial void glEnableVertexAttribArray(uint index);
    [LibraryImport(Lib)] public static partial void glUseProgram(uint program);
    [LibraryImport(Lib)] public static partial void glUniformMatrix4fv(int location, int count, byte transpose, float* value);
    [LibraryImport(Lib)] public static partial void glUniform4f(int location, float x, float y, float z, float w);
    [LibraryImport(Lib)] public static partial void glUniform2f(int location, float x, float y);
    /// <summary>
    /// A sampler takes the unit's index, 0, rather than TEXTURE0.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glUniform1i(int location, int value);
    [LibraryImport(Lib)] public static partial void glActiveTexture(int texture);
    [LibraryImport(Lib)] public static partial void glBindTexture(int target, uint texture);
    [LibraryImport(Lib)] public static partial void glDrawArrays(int mode, int first, int count);
    [LibraryImport(Lib)] public static partial void glEnable(int cap);
    [LibraryImport(Lib)] public static partial void glDisable(int cap);
    [LibraryImport(Lib)] public static partial void glGetFloatv(int pname, float* data);
    /// <summary>
    /// Returns -1 for a name the linked program does not use.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetAttribLocation(uint program, string name);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetUniformLocation(uint program, string name);
}
