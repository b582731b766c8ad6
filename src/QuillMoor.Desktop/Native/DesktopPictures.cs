using StbImageWriteSharp;

namespace QuillMoor.Desktop.Native;

/// <summary>
/// The desktop's camera and photo gallery: the answer is the picture file the settings name, copied to
/// the asked folder and file, or else a generated picture of the asked size (a colour gradient with a
/// frame, so that it is easy to recognise on screen).
/// </summary>
public sealed class DesktopPictures
{
    public const int MAX_SIDE = 2048;

    readonly string? pictureFile;

    /// <param name="pictureFile">A picture on disk to answer with; null or empty for a generated one.</param>
    public DesktopPictures(string? pictureFile) => this.pictureFile = string.IsNullOrEmpty(pictureFile) ? null : pictureFile;

    /// <summary>Writes the answer to folder/file; "success" or the error text the native side would send.</summary>
    public string Answer(string? folder, string? fileName, int width, int height)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(fileName) || fileName.Contains('/') || fileName.Contains('\\') || fileName is "." or "..")
        {
            return "bad file name";
        }
        try
        {
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, fileName);
            if (pictureFile != null)
            {
                if (!File.Exists(pictureFile))
                {
                    return "no picture at " + pictureFile;
                }
                File.Copy(pictureFile, target, overwrite: true);
            }
            else
            {
                File.WriteAllBytes(target, Generate(Math.Clamp(width, 1, MAX_SIDE), Math.Clamp(height, 1, MAX_SIDE)));
            }
            return "success";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>A PNG of the size: a diagonal gradient inside a light frame.</summary>
    public static byte[] Generate(int width, int height)
    {
        byte[] rgba = new byte[width * height * 4];
        int frame = Math.Max(1, Math.Min(width, height) / 16);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool edge = x < frame || y < frame || x >= width - frame || y >= height - frame;
                rgba[i] = edge ? (byte)235 : (byte)(40 + 180 * x / Math.Max(1, width - 1));
                rgba[i + 1] = edge ? (byte)225 : (byte)(90 + 100 * y / Math.Max(1, height - 1));
                rgba[i + 2] = edge ? (byte)200 : (byte)160;
                rgba[i + 3] = 255;
            }
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
