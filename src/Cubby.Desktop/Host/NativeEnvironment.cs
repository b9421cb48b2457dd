using System.Runtime.InteropServices;

namespace Cubby.Desktop.Host;

/// <summary>
/// The process's C environment, which native libraries read. .NET keeps its own copy on Linux: its
/// Environment.SetEnvironmentVariable never reaches getenv, so a library's setting goes through libc.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>The variable as native code sees it, or null.</summary>
    public static string? Get(string name) => Marshal.PtrToStringUTF8(GetEnv(name));

    /// <summary>Sets the variable unless it is set already (the user's value wins); true when this set it.</summary>
    public static bool SetDefault(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('=')) throw new ArgumentException($"not a variable name: '{name}'", nameof(name));
        if (GetEnv(name) != IntPtr.Zero) return false;
        if (SetEnv(name, value, 0) != 0) throw new InvalidOperationException($"setenv {name} failed: errno {Marshal.GetLastPInvokeError()}");
        return true;
    }

    /// <summary>Removes the variable from the native environment (tests put it back as they found it).</summary>
    public static void Unset(string name) => UnsetEnv(name);

    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libc.so.6", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
