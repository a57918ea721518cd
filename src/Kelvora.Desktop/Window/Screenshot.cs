using Raylib_cs;

namespace Kelvora.Desktop.Window;

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as a PNG; call before EndDrawing.</summary>
    public static bool Save(string path)
    {
        // TakeScreenshot would write under the working directory whatever the path says.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
