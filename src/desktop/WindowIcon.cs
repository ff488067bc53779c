using System.Runtime.InteropServices;
using Palabras.Game;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>The application's icon, drawn in code: a gold star on a night-blue rounded square.</summary>
internal static class WindowIcon
{
    private const string Library = SdlLibrary.Name;

    // Bytes R, G, B, A in memory order.
    private const uint PixelFormatRgba32 = 0x16762004;

    /// <summary>Premultiplied-free RGBA pixels, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var square = ShapeRasterizer.Rasterize(ShapeNames.Rounded, size, size, size * 0.22f, 1f);
        var star = ShapeRasterizer.Rasterize(ShapeNames.Star, size, size, 0f, 1f);
        var night = Palette.Night;
        var gold = Palette.Gold;
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            // The star covers the middle 70 %: sample it shrunk about the centre.
            var x = i % size;
            var y = i / size;
            var sx = (int)((x - size / 2f) / 0.7f + size / 2f);
            var sy = (int)((y - size / 2f) / 0.7f + size / 2f);
            var s = sx >= 0 && sx < size && sy >= 0 && sy < size ? star[sy * size + sx] : 0f;
            pixels[i * 4] = Channel(night.R, gold.R, s);
            pixels[i * 4 + 1] = Channel(night.G, gold.G, s);
            pixels[i * 4 + 2] = Channel(night.B, gold.B, s);
            pixels[i * 4 + 3] = (byte)MathF.Round(square[i] * 255f);
        }

        return pixels;
    }

    /// <summary>Gives the window its icon; a system without SDL's call keeps the default one.</summary>
    public static void Apply(IntPtr window, int size = 64)
    {
        var pixels = Pixels(size);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(handle.AddrOfPinnedObject(), size, size, 32, size * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero)
                return;
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"The window keeps the default icon: {e.Message}");
        }
        finally
        {
            handle.Free();
        }
    }

    private static byte Channel(float back, float front, float t) => (byte)MathF.Round(Math.Clamp(back + (front - back) * t, 0f, 1f) * 255f);

    [DllImport(Library)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Library)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(Library)]
    private static extern void SDL_FreeSurface(IntPtr surface);
}
