using Engine.Services;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window system's clipboard, through the window raylib opened.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }
}
