using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Image files: PNG, JPEG, TGA and BMP read into RGBA pixels, and PNG written from them.</summary>
public static class ImageCodec
{
    /// <summary>The longest side an image may have; larger ones are refused before their pixels are decoded.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes an image file into RGBA pixels, top row first; a damaged or unknown file is an <see cref="InvalidDataException"/>.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        byte[] bytes = file.ToArray();
        StbImageSharp.ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            info = StbImageSharp.ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("not an image file: " + e.Message, e);
        }
        if (info is not { } size)
            throw new InvalidDataException("not a PNG, JPEG, TGA or BMP image");
        if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxSide || size.Height > MaxSide)
            throw new InvalidDataException($"image size {size.Width} x {size.Height} is out of range");
        try
        {
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
                throw new InvalidDataException("the image data is shorter than its size");
            return (image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            throw new InvalidDataException("damaged image: " + e.Message, e);
        }
    }

    /// <summary>Encodes RGBA pixels given top row first as a PNG file.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        if (width <= 0 || height <= 0 || rgbaTopDown.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(rgbaTopDown));
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgbaTopDown.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
