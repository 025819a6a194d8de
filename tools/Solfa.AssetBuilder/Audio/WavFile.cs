/*
 * Converts between wave files and the float samples of Pcm. Read walks the RIFF chunks, takes the
 * sample layout from "fmt " and hands the bytes of the first "data" chunk to Decode, which scales
 * integer samples to the range -1 to 1. Write goes the other way, with a fixed 44-byte header
 * followed by 16-bit samples.
 */
using System.Text;

namespace Solfa.AssetBuilder.Audio;

/// <summary>Reads the RIFF wave files that the synthesiser writes (16-bit, 24-bit, 32-bit PCM or 32-bit float) and writes 16-bit PCM.</summary>
public static class WavFile
{
    public static Pcm Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF")
            throw new InvalidDataException($"{path}: not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE")
            throw new InvalidDataException($"{path}: not a WAVE file");
        int format = 0, channels = 0, bits = 0, rate = 0;
        // Another chunk is read only if its 8-byte header, id and size, still fits in the file.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // The fields read above take 16 bytes. A longer format chunk, such as one of 40
                // bytes, has its other 24 skipped here so that the next header is read from the
                // right place.
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                // Nothing is resampled, so another rate would change pitch and length. As rate
                // starts at 0, this also rejects a data chunk that comes before the format chunk.
                if (rate != Pcm.Rate)
                    throw new InvalidDataException($"{path}: {rate} Hz, expected {Pcm.Rate}");
                var data = r.ReadBytes(size);
                return new Pcm(Decode(data, format, bits, path), channels);
            }
            else
            {
                // RIFF pads chunks to an even length without counting the pad byte: a size of 5
                // skips 6 bytes.
                r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    private static float[] Decode(byte[] data, int format, int bits, string path)
    {
        // 0xFFFE is WAVE_FORMAT_EXTENSIBLE; the synthesiser uses it for float and PCM alike.
        var isFloat = format == 3 || (format == unchecked((short)0xFFFE) && bits == 32 && LooksFloat(data));
        switch (bits)
        {
            case 16:
                return Enumerable.Range(0, data.Length / 2).Select(i => BitConverter.ToInt16(data, i * 2) / 32768f).ToArray();
            case 24:
                // The three bytes go into the top of an int so that the sign bit lands in bit 31:
                // 0x400000 becomes 0x40000000, which divided by 2^31 is 0.5.
                return Enumerable.Range(0, data.Length / 3)
                    .Select(i => ((data[(i * 3) + 2] << 24) | (data[(i * 3) + 1] << 16) | (data[i * 3] << 8)) / 2147483648f).ToArray();
            // Must stay ahead of the plain 32-bit case, which would otherwise take float data as
            // integers.
            case 32 when isFloat:
                return Enumerable.Range(0, data.Length / 4).Select(i => BitConverter.ToSingle(data, i * 4)).ToArray();
            case 32:
                return Enumerable.Range(0, data.Length / 4).Select(i => BitConverter.ToInt32(data, i * 4) / 2147483648f).ToArray();
            default:
                throw new InvalidDataException($"{path}: {bits}-bit samples are not supported");
        }
    }

    /// <summary>
    /// Guesses from the values, since the extensible format code alone does not tell float from
    /// PCM. Small negative integers read as NaN, for example -1 with all bits set, and so rule out
    /// float. The limit of 8 leaves room for float samples above full scale.
    /// </summary>
    private static bool LooksFloat(byte[] data)
    {
        for (var i = 0; i + 4 <= data.Length; i += 4)
        {
            var v = BitConverter.ToSingle(data, i);
            if (!float.IsFinite(v) || Math.Abs(v) > 8)
                return false;
        }
        return true;
    }

    public static void Write(string path, Pcm pcm)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var w = new BinaryWriter(File.Create(path));
        var dataBytes = pcm.Samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: one second of stereo has 176400 data
        // bytes and gives 176436.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)pcm.Channels);
        w.Write(Pcm.Rate);
        w.Write(Pcm.Rate * pcm.Channels * 2);
        w.Write((short)(pcm.Channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        // Clamping makes samples beyond full scale flatten at the limit instead of wrapping round
        // to the opposite sign.
        foreach (var v in pcm.Samples)
            w.Write((short)Math.Clamp(Math.Round(v * 32767.0), -32768, 32767));
    }
}
