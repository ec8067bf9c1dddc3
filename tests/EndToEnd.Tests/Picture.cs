/*
 * Loads a screenshot into memory and answers simple questions about its pixels: the colour at a
 * point, how far two colours differ, how varied the image is and how many pixels in an area are
 * bright. Alpha is decoded but ignored by all of them.
 */
using StbImageSharp;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>A screenshot decoded to RGBA, with pixel look-ups for the checks.</summary>
public sealed class Picture
{
    private readonly ImageResult _image;
    private Picture(ImageResult image) => _image = image;

    public static Picture Load(string path)
    {
        using var f = File.OpenRead(path);
        // Asking for RGBA gives four bytes a pixel whatever the file stores, which the index
        // arithmetic below relies on.
        return new Picture(ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha));
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public (int r, int g, int b) At(float x, float y)
    {
        // Fractions are cut off and points outside the image give the nearest edge pixel instead
        // of an exception.
        int px = Math.Clamp((int)x, 0, Width - 1), py = Math.Clamp((int)y, 0, Height - 1);
        int i = (py * Width + px) * 4;
        return (_image.Data[i], _image.Data[i + 1], _image.Data[i + 2]);
    }

    /// <summary>
    /// Sum of the channel differences, from 0 for equal colours to 765 between black and white.
    /// </summary>
    public static int Distance((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Only one pixel in seven is sampled, so the count is a lower bound for the whole image.
        for (int i = 0; i < _image.Data.Length; i += 4 * 7) set.Add(_image.Data[i] << 16 | _image.Data[i + 1] << 8 | _image.Data[i + 2]);
        return set.Count;
    }

    /// <summary>Pixels in a rectangle brighter than the given sum of channels.</summary>
    public int CountBright(int x0, int y0, int x1, int y1, int threshold)
    {
        // x1 and y1 are exclusive, and a pixel whose sum equals the threshold is not counted.
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = At(x, y);
                if (r + g + b > threshold) n++;
            }
        return n;
    }
}
