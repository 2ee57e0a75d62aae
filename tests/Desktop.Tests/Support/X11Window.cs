using System.Runtime.InteropServices;

namespace Desktop.Tests.Support;

/// <summary>Asks an X11 window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
public static partial class X11Window
{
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
            ev.ClientMessage.Format = 32;
            ev.ClientMessage.Data0 = (nint)XInternAtom(dpy, "WM_DELETE_WINDOW", 0);
            ev.ClientMessage.Data1 = 0; // CurrentTime
            if (XSendEvent(dpy, (nuint)window, 0, 0, ref ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            XFlush(dpy);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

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
