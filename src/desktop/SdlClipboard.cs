using System.Runtime.InteropServices;
using System.Text;
using Palabras.Platform;

namespace Palabras.Desktop;

/// <summary>
/// The clipboard through SDL, which the window already runs on: on X11 the window itself owns the
/// selection, so no helper program (xclip, xsel) is needed; what it holds lasts while the game runs,
/// or longer where a clipboard manager takes it over. Main thread only, once the window exists.
/// </summary>
internal sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text)
    {
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            return SDL_SetClipboardText(bytes) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"No clipboard: {e.Message}");
            return false;
        }
    }

    [DllImport(SdlLibrary.Name)]
    private static extern int SDL_SetClipboardText(byte[] text);
}
