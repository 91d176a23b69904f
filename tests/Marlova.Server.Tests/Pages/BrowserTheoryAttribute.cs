namespace Marlova.Server.Tests.Pages;

/// <summary>A theory that needs the headless Chromium; skipped, saying why, where none is installed.</summary>
public sealed class BrowserTheoryAttribute : TheoryAttribute
{
    public BrowserTheoryAttribute()
    {
        if (Chromium.Executable == null) Skip = Chromium.Missing;
    }
}
