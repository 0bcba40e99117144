using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

using Color = Raylib_cs.Color;

/// <summary>Looks at a picture file without a window (used to check that a screenshot drew something).</summary>
public static class RaylibImageCheck
{
    /// <summary>
    /// Counts the distinct colours of an image file, stopping once <paramref name="stopAt"/> are
    /// found. False with a reason when the file is missing or cannot be decoded.
    /// </summary>
    public static unsafe bool TryCountColours(string path, int stopAt, out int colours, out string problem)
    {
        colours = 0;
        problem = string.Empty;
        if (!File.Exists(path))
        {
            problem = $"{path} does not exist";
            return false;
        }
        RaylibLog.Install();
        var image = LoadImage(path);
        try
        {
            if (!IsImageValid(image))
            {
                problem = $"{path} is not a readable image";
                return false;
            }
            var count = image.Width * image.Height;
            var pixels = LoadImageColors(image);
            try
            {
                var seen = new HashSet<uint>();
                for (var i = 0; i < count && seen.Count < Math.Max(1, stopAt); i++)
                {
                    var c = pixels[i];
                    seen.Add((uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A);
                }
                colours = seen.Count;
                return true;
            }
            finally
            {
                UnloadImageColors(pixels);
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
