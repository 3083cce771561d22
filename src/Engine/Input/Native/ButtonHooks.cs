using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squish.Engine;

/// <summary>
/// Hears the window's mouse button presses and releases one by one, as the window system delivers them.
/// Raylib only keeps each button's latest state, so a press and release that arrive between two frames would
/// cancel out; these hooks see both. Where none can be installed the backend falls back to sampling.
/// </summary>
internal static class ButtonHooks
{
    /// <summary>Installs the hook for this platform; null when there is none (the reason is logged).</summary>
    public static IDisposable? TryInstall(Action<int, bool> onButton)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return GlfwButtonHook.TryInstall(onButton);
            if (OperatingSystem.IsWindows()) return Win32ButtonHook.TryInstall(onButton);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            Log.Warning("Mouse buttons are sampled once per frame ({0})", ex.Message);
        }
        return null;
    }
}

/// <summary>
/// Chains a mouse button callback in front of Raylib's own inside the GLFW that Raylib's Linux library
/// carries. GLFW is linked into that library without exporting its functions, so their addresses come from
/// the library's symbol table, offset by where the library was loaded.
/// </summary>
internal sealed unsafe class GlfwButtonHook : IDisposable
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonCallback(IntPtr window, int button, int action, int mods);

    private const int GlfwPress = 1, GlfwRelease = 0;
    private readonly Action<int, bool> onButton;
    private readonly ButtonCallback callback; // kept alive while GLFW holds its pointer
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> setCallback;
    private readonly IntPtr window;
    private readonly IntPtr previous;
    private bool disposed;

    private GlfwButtonHook(Action<int, bool> onButton, IntPtr setCallback, IntPtr window)
    {
        this.onButton = onButton;
        this.setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setCallback;
        this.window = window;
        callback = OnButton;
        previous = this.setCallback(window, Marshal.GetFunctionPointerForDelegate(callback));
    }

    public static GlfwButtonHook? TryInstall(Action<int, bool> onButton)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "PollInputEvents", out var exported))
        {
            Log.Warning("Mouse buttons are sampled once per frame (Raylib's library was not found)");
            return null;
        }
        var path = MappedFile(exported);
        if (path is null)
        {
            Log.Warning("Mouse buttons are sampled once per frame (Raylib's library file was not found)");
            return null;
        }
        string[] wanted = ["PollInputEvents", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];
        var symbols = ElfSymbols.Functions(path, wanted);
        if (symbols.Count != wanted.Length)
        {
            Log.Warning("Mouse buttons are sampled once per frame ({0} has no GLFW symbols)", Path.GetFileName(path));
            return null;
        }
        long loadedAt = exported - (long)symbols["PollInputEvents"];
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)(loadedAt + (long)symbols["glfwGetCurrentContext"]);
        var window = currentContext();
        if (window == IntPtr.Zero)
        {
            Log.Warning("Mouse buttons are sampled once per frame (no window is open)");
            return null;
        }
        return new GlfwButtonHook(onButton, (IntPtr)(loadedAt + (long)symbols["glfwSetMouseButtonCallback"]), window);
    }

    private void OnButton(IntPtr w, int button, int action, int mods)
    {
        try
        {
            if (action == GlfwPress) onButton(button, true);
            else if (action == GlfwRelease) onButton(button, false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        if (previous != IntPtr.Zero) ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous)(w, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset device inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                || at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        setCallback(window, previous);
        GC.KeepAlive(callback);
    }
}

/// <summary>Sees the window's button messages before GLFW does, through a window subclass.</summary>
internal sealed class Win32ButtonHook : IDisposable
{
    private delegate IntPtr SubclassProc(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam, UIntPtr id, UIntPtr data);

    private const uint LeftDown = 0x0201, LeftUp = 0x0202, RightDown = 0x0204, RightUp = 0x0205, MiddleDown = 0x0207, MiddleUp = 0x0208;
    private static readonly UIntPtr hookId = 0x5351;
    private readonly Action<int, bool> onButton;
    private readonly SubclassProc proc; // kept alive while the window holds its pointer
    private readonly IntPtr procPointer;
    private readonly IntPtr window;
    private bool disposed;

    private Win32ButtonHook(Action<int, bool> onButton, IntPtr window)
    {
        this.onButton = onButton;
        this.window = window;
        proc = OnMessage;
        procPointer = Marshal.GetFunctionPointerForDelegate(proc);
    }

    public static unsafe Win32ButtonHook? TryInstall(Action<int, bool> onButton)
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return null;
        var hook = new Win32ButtonHook(onButton, window);
        if (SetWindowSubclass(window, hook.procPointer, hookId, UIntPtr.Zero)) return hook;
        Log.Warning("Mouse buttons are sampled once per frame (the window could not be subclassed)");
        return null;
    }

    private IntPtr OnMessage(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam, UIntPtr id, UIntPtr data)
    {
        try
        {
            switch (message)
            {
                case LeftDown: onButton(0, true); break;
                case LeftUp: onButton(0, false); break;
                case RightDown: onButton(1, true); break;
                case RightUp: onButton(1, false); break;
                case MiddleDown: onButton(2, true); break;
                case MiddleUp: onButton(2, false); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        return DefSubclassProc(hwnd, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        RemoveWindowSubclass(window, procPointer, hookId);
        GC.KeepAlive(proc);
    }

    [DllImport("comctl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetWindowSubclass(IntPtr hwnd, IntPtr proc, UIntPtr id, UIntPtr data);

    [DllImport("comctl32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool RemoveWindowSubclass(IntPtr hwnd, IntPtr proc, UIntPtr id);

    [DllImport("comctl32.dll")]
    private static extern IntPtr DefSubclassProc(IntPtr hwnd, uint message, IntPtr wParam, IntPtr lParam);
}
