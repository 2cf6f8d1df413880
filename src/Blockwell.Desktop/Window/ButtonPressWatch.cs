using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockwell.Desktop.Window;

/// Watches the window system's event queue for mouse button presses and reports each (0 left, 1 right, 2 middle),
/// because the button state read once a frame misses a click that is pressed and released between two frames.
/// Where the window library's native functions cannot be found the watch does nothing, and clicks are read
/// from the frame's button state alone.
sealed unsafe class ButtonPressWatch : IDisposable
{
    // The window library's event type of a button press, and the id its touch-made mouse events carry.
    const uint MouseButtonDown = 0x401;
    const uint TouchMouseId = 0xFFFFFFFF;

    static readonly string[] LibraryNames = ["SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll"];

    readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void> _remove;
    GCHandle _pressed;

    ButtonPressWatch(Action<int> pressed, nint library)
    {
        _pressed = GCHandle.Alloc(pressed);
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)
            NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        _remove = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, nint, int>, nint, void>)
            NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        add(&OnEvent, GCHandle.ToIntPtr(_pressed));
    }

    /// Starts reporting presses to pressed, or gives null (with the reason in why) when the native functions are not there.
    public static ButtonPressWatch? TryStart(Action<int> pressed, out string? why)
    {
        why = null;
        foreach (var name in LibraryNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out _)
                || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out _)) continue;
            return new ButtonPressWatch(pressed, library);
        }
        why = "the window library's event watch is not available";
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnEvent(nint userData, nint sdlEvent)
    {
        // A button event: type (u32), timestamp (u32), window (u32), mouse id (u32), button (u8: 1 left, 2 middle, 3 right).
        if (*(uint*)sdlEvent != MouseButtonDown || *(uint*)(sdlEvent + 12) == TouchMouseId) return 1;
        int button = *(byte*)(sdlEvent + 16) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button >= 0 && GCHandle.FromIntPtr(userData).Target is Action<int> pressed) pressed(button);
        return 1;
    }

    public void Dispose()
    {
        if (!_pressed.IsAllocated) return;
        _remove(&OnEvent, GCHandle.ToIntPtr(_pressed));
        _pressed.Free();
    }
}
