/*
 * Converts between WAV bytes and AudioClip. Decode walks the chunk list to collect the format
 * fields and the sample bytes, checks them only after the walk, then scales each sample to float
 * and hands the array to AudioClip.Create. Load and Save wrap Decode and Encode with whole-file
 * reads and writes. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>Reads and writes RIFF WAVE files: PCM 8, 16, 24 and 32 bit and IEEE float 32 bit, mono or stereo.</summary>
public static class WavFile
{
    /// <summary>Decodes WAV bytes. Throws <see cref="InvalidDataException"/> with the reason on a malformed or unsupported file.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            pos += 8;
            // A declared size past the end of the input is cut to what remains, so a truncated
            // data chunk still yields its available samples. Taking the minimum before the cast
            // also keeps sizes above int.MaxValue from turning negative.
            int avail = (int)Math.Min(size, (uint)(bytes.Length - pos));
            var body = bytes.Slice(pos, avail);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException("fmt chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // In the extensible form the actual format code is the first two bytes of the
                // sub-format GUID at offset 24. A shorter body keeps 0xFFFE and is rejected below.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // extensible
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8)) { data = body; haveData = true; }
            // RIFF pads chunks to an even length: a 5-byte body advances pos by 6.
            pos += avail + (avail & 1);
            // Both flags are needed because the two chunks are accepted in either order.
            if (haveFmt && haveData) break;
        }
        if (!haveFmt) throw new InvalidDataException("no fmt chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
        if (rate is < 1000 or > 192000) throw new InvalidDataException($"sample rate {rate} Hz is out of range");
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        int bytesPer = bits / 8;
        // Drops a trailing partial frame, as Create requires whole frames: 11 bytes of 16-bit
        // stereo give 5 samples, then 2 frames, so count is 4.
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit WAV is unsigned with silence at 128, so 0 becomes -1; the wider integers are
            // signed. For 24 bits only the top byte is sign-extended: FF FF FF gives -1 / 8388608.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Reads a WAV file; the clip is named after the file without extension.</summary>
    public static AudioClip Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Encodes a clip as 16-bit PCM WAV.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        int n = clip.Data.Length;
        // The header takes 44 bytes: 12 for RIFF/WAVE, 24 for the fmt chunk and 8 for the data
        // chunk header.
        var b = new byte[44 + n * 2];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + n * 2);
        "WAVE"u8.CopyTo(s[8..]); "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], n * 2);
        // Full scale 1 is stored as 32767, which Decode reads back as 32767 / 32768.
        for (int i = 0; i < n; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp(MathF.Round(clip.Data[i] * 32767f), -32768, 32767));
        return b;
    }

    public static void Save(AudioClip clip, string path) => File.WriteAllBytes(path, Encode(clip));
}
