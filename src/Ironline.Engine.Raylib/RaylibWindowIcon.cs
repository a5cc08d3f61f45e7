using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironline.Engine.Raylib;

/// <summary>One size of the window's icon: RGBA bytes, top row first, <c>size × size × 4</c> long.</summary>
public readonly record struct WindowIcon(int size, byte[] rgba);

/// <summary>
/// Hands the window its icon in several sizes; the window manager picks the one that fits its title bar, task bar or
/// switcher. Where the platform takes no icon from the window (macOS, which shows the app bundle's; Wayland) it does
/// nothing.
/// </summary>
internal static class RaylibWindowIcon
{
    public static unsafe void Set(IReadOnlyList<WindowIcon> icons)
    {
        if (icons.Count == 0) return;
        var images = new Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var icon = icons[i];
                if (icon.rgba.Length != icon.size * icon.size * 4) throw new ArgumentException($"icon {i}: {icon.rgba.Length} bytes for {icon.size} px");
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icon.rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icon.size,
                    Height = icon.size,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels, so the arrays may move again once this returns.
            fixed (Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }
}
