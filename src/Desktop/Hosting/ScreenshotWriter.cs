using Raylib_cs;

namespace Morrowcrate.Desktop.Hosting;

/// <summary>Encodes a screen image as PNG and writes it through .NET file I/O (any path, clear errors).</summary>
internal static unsafe class ScreenshotWriter
{
    public static bool WritePng(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return false;
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        finally { Raylib.MemFree(data); }
    }
}
