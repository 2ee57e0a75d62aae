/*
 * Calls Xlib directly so that tests can act on a window of the app from outside. RequestClose
 * sends the polite close message, and Icons reads and splits the window's icon property. Each
 * opens its own connection to the display and closes it in a finally block, so no state is kept
 * between calls. The structs and integer widths follow the C layout on 64-bit Linux, where a C
 * long has 8 bytes.
 */
using System.Runtime.InteropServices;

namespace Desktop.Tests.Support;

/// <summary>Talks to an X11 window as a window manager would: asks it to close (WM_DELETE_WINDOW), reads its icons.</summary>
public static partial class X11Window
{
    /// <summary>
    /// Field order and widths must match Xlib's struct. On 64-bit, Type is padded to 8 bytes, which
    /// puts Window at offset 32, Format at 48 and Data0 at 56.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0, Data1, Data2, Data3, Data4;
    }

    /// <summary>
    /// Xlib's XEvent is a union padded to 24 longs, 24 x 8 = 192 bytes. The full size is kept
    /// because native code may touch more than the 96 bytes of the client message.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public XClientMessageEvent ClientMessage;
    }

    private const int ClientMessage = 33;

    public static void RequestClose(string display, ulong window)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            var ev = new XEvent();
            ev.ClientMessage.Type = ClientMessage;
            ev.ClientMessage.Window = (nuint)window;
            ev.ClientMessage.MessageType = XInternAtom(dpy, "WM_PROTOCOLS", 0);
            // Format 32 marks the data as long-sized items; the first names the protocol wanted,
            // here the atom for closing.
            ev.ClientMessage.Format = 32;
            ev.ClientMessage.Data0 = (nint)XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            ev.ClientMessage.Data1 = 0; // CurrentTime
            // With an empty event mask the X server delivers the event to the client that created
            // the window. A result of 0 means failure.
            if (XSendEvent(dpy, (nuint)window, 0, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            // Xlib buffers requests, so this pushes the event out to the server.
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    /// <summary>The icons a window offers its window manager (_NET_WM_ICON): each size with its pixels as ARGB.</summary>
    public static List<(int Width, int Height, uint[] Argb)> Icons(string display, ulong window)
    {
        nint dpy = XOpenDisplay(display);
        if (dpy == 0) throw new InvalidOperationException($"cannot open X display {display}");
        try
        {
            nuint atom = XInternAtom(dpy, "_NET_WM_ICON", 0);
            // The length counts 32-bit units: 1 << 22 is 4194304 items, or 16 MiB of property
            // data, and anything beyond that is not fetched.
            int status = XGetWindowProperty(dpy, (nuint)window, atom, 0, 1 << 22, 0, 0 /* AnyPropertyType */,
                out _, out int format, out nuint count, out _, out nint data);
            var icons = new List<(int, int, uint[])>();
            if (status != 0 || data == 0) return icons;
            try
            {
                // Format 32 properties come back as one C long per item: width, height, then width x height pixels.
                if (format != 32) return icons;
                var items = new long[(int)count];
                Marshal.Copy(data, items, 0, items.Length);
                // Each pass handles one icon and jumps over it: a 16 x 16 icon takes 2 + 256 = 258
                // items, so the next starts at index 258.
                for (int i = 0; i + 2 <= items.Length;)
                {
                    int w = (int)items[i], h = (int)items[i + 1];
                    // The product is computed as long so that huge sizes cannot wrap around and
                    // pass the test. A malformed or cut-off icon ends the loop, and those already
                    // read are kept.
                    if (w <= 0 || h <= 0 || i + 2 + (long)w * h > items.Length) break;
                    var argb = new uint[w * h];
                    for (int k = 0; k < argb.Length; k++) argb[k] = (uint)items[i + 2 + k];
                    icons.Add((w, h, argb));
                    i += 2 + w * h;
                }
                return icons;
            }
            finally
            {
                // Xlib allocated this buffer, so it must be released with XFree, also on the early
                // return above.
                XFree(data);
            }
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nuint window, int propagate, long mask, ref XEvent ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);
}
