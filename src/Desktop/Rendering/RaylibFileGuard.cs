using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Raylib saves a screenshot of its own on F12 (and starts a GIF recording on Ctrl+F12), into its
/// base folder, and no flag turns that off. Every Raylib file save goes through one callback, and the
/// host writes its own files with .NET, so refusing all of Raylib's saves turns that behaviour off.
/// </summary>
internal static unsafe class RaylibFileGuard
{
    public static void Install() => Raylib.SetSaveFileDataCallback(&RefuseSave);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static CBool RefuseSave(sbyte* fileName, void* data, int dataSize) => false;
}
