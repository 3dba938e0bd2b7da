using Raylib_cs;

namespace App;

/// <summary>Scales a written screenshot down (for pages that show it at a phone's size).</summary>
internal static class Screenshot
{
    public static bool ScaleTo(string path, int? width)
    {
        if (width == null) return true;
        // raylib picks the format by the extension, whatever the file is called.
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.png");
        File.Copy(path, tmp, overwrite: true);
        var image = Raylib.LoadImage(tmp);
        try
        {
            if (image.Width <= 0) return false;
            if (width.Value >= image.Width) return true;
            int height = (int)Math.Round(image.Height * (double)width.Value / image.Width);
            Raylib.ImageResize(ref image, width.Value, height);
            if (!Raylib.ExportImage(image, tmp)) return false;
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
