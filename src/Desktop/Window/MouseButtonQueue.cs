using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>One press or release of the left mouse button, with the pointer's window position at that moment.</summary>
public readonly record struct MouseTransition(bool IsDown, Vector2 Position);

/// <summary>
/// Every press and release of the left mouse button, in order. Raylib keeps only the button's state, sampled
/// once per event poll, so a click whose press and release arrive in the same poll (a trackpad tap, a fast
/// click, a remote desktop) leaves no trace in it. On Linux GLFW's mouse-button callback sees each transition:
/// this queue puts itself in front of Raylib's callback (which it still calls), so Raylib's own state stays
/// right. Raylib's Windows library does not export GLFW's functions, so on Windows the queue subclasses the
/// window: its window procedure sees each button message first and hands it on to GLFW's.
/// </summary>
public static unsafe partial class MouseButtonQueue
{
    private const int GlfwMouseButtonLeft = 0;
    private const int GlfwPress = 1;
    private const int Capacity = 64;
    private const int GWLP_WNDPROC = -4;
    private const uint WM_LBUTTONDOWN = 0x0201;
    private const uint WM_LBUTTONUP = 0x0202;

    private static readonly MouseTransition[] queue = new MouseTransition[Capacity];
    private static int count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    private static nint previousWindowProc;

    /// <summary>True once the callback is in place; false where GLFW's functions cannot be reached (then only the
    /// button's state per poll is known).</summary>
    public static bool IsInstalled { get; private set; }

    /// <summary>Why the callback is not in place, when it is not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the callback in front of Raylib's, for the open window. Call once, after the window opened.</summary>
    public static bool Install()
    {
        if (IsInstalled) return true;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) { Problem = "no window"; return false; }
        return OperatingSystem.IsWindows() ? InstallWindowProc(window) : InstallGlfwCallback(window);
    }

    // Linux: Raylib's GetWindowHandle is GLFW's window; GLFW's setter is found through the library's symbol table.
    private static bool InstallGlfwCallback(nint window)
    {
        var found = ElfSymbols.Find("libraylib.so", "InitWindow", ["glfwSetMouseButtonCallback"], out string? why);
        if (found is null) { Problem = why; return false; }
        var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
            delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[0];
        previous = setCallback(window, &OnMouseButton);
        IsInstalled = true;
        return true;
    }

    // Windows: Raylib's GetWindowHandle is the window's HWND.
    private static bool InstallWindowProc(nint hwnd)
    {
        delegate* unmanaged<nint, uint, nint, nint, nint> proc = &OnWindowMessage;
        Marshal.SetLastPInvokeError(0);
        nint old = SetWindowLongPtrW(hwnd, GWLP_WNDPROC, (nint)proc);
        if (old == 0)
        {
            Problem = $"the window procedure could not be replaced (error {Marshal.GetLastPInvokeError()})";
            return false;
        }
        previousWindowProc = old;
        IsInstalled = true;
        return true;
    }

    /// <summary>Whether transitions were seen since the last <see cref="Drain"/>.</summary>
    public static bool Pending => count > 0;

    /// <summary>Takes the transitions seen since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<MouseTransition> into)
    {
        for (int i = 0; i < count; i++) into.Add(queue[i]);
        count = 0;
    }

    /// <summary>Copies the transitions seen since the last <see cref="Drain"/> without taking them.</summary>
    public static void Peek(List<MouseTransition> into)
    {
        for (int i = 0; i < count; i++) into.Add(queue[i]);
    }

    /// <summary>Forgets every transition (tests start clean).</summary>
    internal static void Clear() => count = 0;

    /// <summary>Records a transition (what the callback does; tests use it directly).</summary>
    internal static void Record(bool isDown, Vector2 position)
    {
        // A full queue (no frame for a long while) keeps the latest transitions' order by dropping the oldest pair.
        if (count == Capacity)
        {
            Array.Copy(queue, 2, queue, 0, Capacity - 2);
            count -= 2;
        }
        queue[count++] = new MouseTransition(isDown, position);
    }

    // Runs inside Raylib's event poll, on the main thread. Raylib's callback goes first, so that the pointer
    // position read here is the one Raylib holds at this event.
    // Runs inside Raylib's event poll (GLFW dispatches the window's messages), on the main thread. GLFW's window
    // procedure goes first, for the same reason as above; Windows sends the cursor's move before the button message.
    [UnmanagedCallersOnly]
    private static nint OnWindowMessage(nint hwnd, uint message, nint wParam, nint lParam)
    {
        nint result = CallWindowProcW(previousWindowProc, hwnd, message, wParam, lParam);
        if (message == WM_LBUTTONDOWN) Record(true, Raylib.GetMousePosition());
        else if (message == WM_LBUTTONUP) Record(false, Raylib.GetMousePosition());
        return result;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods);
        if (button == GlfwMouseButtonLeft) Record(action == GlfwPress, Raylib.GetMousePosition());
    }
}
