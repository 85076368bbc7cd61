using System.Runtime.InteropServices;

namespace Zentrova.Host;

/// <summary>
/// .NET keeps its own copy of the environment; native libraries (X11, Mesa) read the C one, so a
/// variable meant for them is set in both.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (value == null) unsetenv(name);
        else setenv(name, value, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
