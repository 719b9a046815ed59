using System.Runtime.InteropServices;

namespace Tharvel.Desktop;

/// <summary>
/// Left-button presses and releases as SDL queues them. Reading the mouse once a frame misses a
/// touchpad tap, whose press and release come a few milliseconds apart; an event watch sees each.
/// </summary>
internal static class MouseButtonEvents
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const int ButtonOffset = 16; // SDL_MouseButtonEvent: type, timestamp, windowID, which, button
    private const byte LeftButton = 1;

    private static readonly EventWatch Watch = OnEvent; // SDL holds a pointer to it for the process's life
    private static int _presses, _releases;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventWatch(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(IntPtr filter, IntPtr userData);

    /// <summary>Whether the watch is in place; without it only the state once a frame is known.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Adds the watch to the SDL library that MonoGame has loaded.</summary>
    public static void Install()
    {
        if (Installed || !TryLoadSdl(out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_AddEventWatch", out var add)) return;
        Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add)(Marshal.GetFunctionPointerForDelegate(Watch), IntPtr.Zero);
        Installed = true;
    }

    /// <summary>The presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take() =>
        (Interlocked.Exchange(ref _presses, 0), Interlocked.Exchange(ref _releases, 0));

    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var type = (uint)Marshal.ReadInt32(sdlEvent);
        if ((type == MouseButtonDown || type == MouseButtonUp) && Marshal.ReadByte(sdlEvent, ButtonOffset) == LeftButton)
            Interlocked.Increment(ref type == MouseButtonDown ? ref _presses : ref _releases);
        return 1;
    }

    private static bool TryLoadSdl(out IntPtr handle)
    {
        var name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        return NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out handle);
    }
}
