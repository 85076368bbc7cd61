/*
 * Adds the point-drawing imports and constants to the partial Gl class, sharing its Lib constant;
 * calls need a GL context current on the calling thread.
 */
using System.Runtime.InteropServices;

namespace Zentrova.Engine.RaylibBackend.Interop;

/// <summary>The GL entry points of the particle point-sprite pass.</summary>
internal static unsafe partial class Gl
{
    public const int POINTS = 0x0000;
    public const int PROGRAM_POINT_SIZE = 0x8642;
    public const int POINT_SIZE_RANGE = 0x0B12;
    [LibraryImport(Lib)] public static partial void glUniform4f(int location, float x, float y, float z, float w);
    [LibraryImport(Lib)] public static partial void glUniform2f(int location, float x, float y);
    [LibraryImport(Lib)] public static partial void glDrawArrays(int mode, int first, int count);
    /// <summary>
    /// Writes as many floats as the query has: POINT_SIZE_RANGE needs room for two.
    /// </summary>
    [LibraryImport(Lib)] public static partial void glGetFloatv(int pname, float* data);
    /// <summary>
    /// Returns -1 when the program has no active uniform of that name.
    /// </summary>
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int glGetUniformLocation(uint program, string name);
}
