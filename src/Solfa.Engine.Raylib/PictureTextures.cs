using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Solfa.Engine.Raylib;

/// <summary>
/// The textures of one picture, loaded when it is first drawn: the design-size (1×) texture with the
/// mipmaps made when the assets were built ("Textures/….qoi" beside "Pictures/….png"), and the full-size (2×)
/// one for windows well over the design size (its top level from "Textures/…@2x.qoi" when it was built, which
/// decodes several times faster than the PNG). A picture without a built chain falls back to its file
/// with mipmaps made here.
/// </summary>
sealed unsafe class PictureTextures(string picture, string? chain, int width, int height)
{
    /// <summary>Above this many window pixels per design pixel the 2× texture is the nearer one.</summary>
    public const float LargeFrom = 1.25f;

    Texture2D small, large;
    bool smallTried, largeTried;

    /// <summary>Every pixel is opaque (known once the texture is loaded; only pictures the size of the frame are checked).</summary>
    public bool Opaque { get; private set; }

    /// <summary>
    /// The texture for a picture drawn at <paramref name="windowScale"/> window pixels per design pixel, and the factor from the picture's pixels
    /// to the texture's (½ for the 1× texture); false when the picture cannot be loaded.
    /// </summary>
    public bool For(float windowScale, out Texture2D texture, out float texel)
    {
        if (windowScale > LargeFrom && Large() is { Id: not 0 } l) { texture = l; texel = 1; return true; }
        var s = Small();
        if (s.Id == 0 && Large() is { Id: not 0 } only) { texture = only; texel = 1; return true; }
        texture = s;
        texel = s.Id == 0 || chain == null ? 1 : 0.5f;
        return s.Id != 0;
    }

    Texture2D Small()
    {
        if (smallTried) return small;
        smallTried = true;
        if (chain == null)
        {
            // No chain was built for this picture: the old way, mipmaps made on the graphics side.
            small = LoadTexture(picture);
            if (small.Id == 0) return small;
            GenTextureMipmaps(ref small);
            SetTextureFilter(small, TextureFilter.Trilinear);
            return small;
        }
        var atlas = LoadRgba(chain);
        if (atlas.Data == null) return small;
        small = Upload(null, atlas);
        UnloadImage(atlas);
        return small;
    }

    Texture2D Large()
    {
        if (largeTried) return large;
        largeTried = true;
        var built = chain == null ? null : chain[..^".qoi".Length] + "@2x.qoi";
        var top = LoadRgba(built != null && File.Exists(built) ? built : picture);
        if (top.Data == null) return large;
        if (chain == null)
        {
            large = LoadTextureFromImage(top);
            UnloadImage(top);
            GenTextureMipmaps(ref large);
            SetTextureFilter(large, TextureFilter.Trilinear);
            return large;
        }
        var atlas = LoadRgba(chain);
        large = Upload(top, atlas);
        UnloadImage(top);
        if (atlas.Data != null) UnloadImage(atlas);
        return large;
    }

    /// <summary>
    /// One texture from an optional top level (the 2× picture) and the chain's levels, copied into
    /// one buffer in the order the graphics library reads mipmaps.
    /// </summary>
    Texture2D Upload(Image? top, Image atlas)
    {
        // The chain's level 0 is the picture at its design size: half its pixels.
        int w = width / 2, h = height / 2, w0 = w;
        var levels = new List<(int X, int Y, int W, int H)> { (0, 0, w, h) };
        var y = 0;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            levels.Add((w0, y, w, h));
            y += h;
        }
        var fits = atlas.Data != null && levels[0].H <= atlas.Height && y <= atlas.Height
            && (levels.Count == 1 || w0 + levels[1].W <= atlas.Width);
        if (!fits) levels.Clear();
        long bytes = top is { } t ? (long)t.Width * t.Height * 4 : 0;
        foreach (var l in levels) bytes += (long)l.W * l.H * 4;
        if (bytes == 0) return default;
        var data = (byte*)NativeMemory.Alloc((nuint)bytes);
        var at = data;
        if (top is { } tt)
        {
            var n = (long)tt.Width * tt.Height * 4;
            Buffer.MemoryCopy(tt.Data, at, n, n);
            at += n;
        }
        var src = (byte*)atlas.Data;
        var stride = (long)atlas.Width * 4;
        foreach (var (lx, ly, lw, lh) in levels)
        {
            for (var row = 0; row < lh; row++)
            {
                Buffer.MemoryCopy(src + ((ly + row) * stride) + (lx * 4L), at, lw * 4L, lw * 4L);
                at += lw * 4;
            }
        }
        var image = top is { } big
            ? new Image { Data = data, Width = big.Width, Height = big.Height, Mipmaps = 1 + levels.Count }
            : new Image { Data = data, Width = width / 2, Height = height / 2, Mipmaps = levels.Count };
        image.Format = PixelFormat.UncompressedR8G8B8A8;
        // Frame-sized pictures are checked once, so that nothing is filled under an opaque background.
        if (width / 2 >= Screen.DesignWidth && height / 2 >= Screen.DesignHeight) Opaque = AllOpaque(data, image.Width * image.Height);
        var texture = LoadTextureFromImage(image);
        NativeMemory.Free(data);
        if (texture.Id != 0) SetTextureFilter(texture, image.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return texture;
    }

    static bool AllOpaque(byte* rgba, int pixels)
    {
        var words = new ReadOnlySpan<uint>(rgba, pixels);
        // Alpha is the high byte of each little-endian RGBA word.
        for (var i = 0; i < words.Length; i++)
            if (words[i] < 0xFF000000) return false;
        return true;
    }

    static Image LoadRgba(string file)
    {
        var image = LoadImage(file);
        if (image.Data == null) return image;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Loads pictures as their textures, decoding nothing until a picture is first drawn.</summary>
    public sealed class Loader(string resourceRoot) : IPictureLoader
    {
        readonly PngSizeReader sizes = new();

        public object? Load(string file, out int width, out int height)
        {
            sizes.Load(file, out width, out height);
            if (width == 0) return null;
            var pictures = Path.Combine(resourceRoot, "Pictures");
            var relative = Path.GetRelativePath(pictures, file);
            string? chain = null;
            if (!relative.StartsWith("..", StringComparison.Ordinal))
            {
                var candidate = Path.ChangeExtension(Path.Combine(resourceRoot, "Textures", relative), ".qoi");
                if (File.Exists(candidate)) chain = candidate;
            }
            return new PictureTextures(file, chain, width, height);
        }
    }
}
