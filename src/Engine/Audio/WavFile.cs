/*
 * Walks the chunks of a RIFF file held in memory, takes the format from the fmt chunk and returns
 * once it has decoded the first data chunk. Chunks with other ids are stepped over. A wrong
 * header, another sample format or a missing data chunk ends in InvalidDataException. Samples stay
 * interleaved until Channel picks one out.
 */
using System.Buffers.Binary;

namespace CityRush.Engine.Audio;

/// <summary>Reads back a 16-bit PCM WAV (as the capture writes them), for checks and measurements.</summary>
internal static class WavFile
{
    public readonly record struct Contents(float[] Samples, int SampleRate, int Channels)
    {
        public int Frames => Samples.Length / Channels;
        /// <summary>One channel, de-interleaved.</summary>
        public float[] Channel(int c)
        {
            var ch = new float[Frames];
            // With two channels, c = 1 takes samples 1, 3, 5 and so on.
            for (int i = 0; i < ch.Length; i++) ch[i] = Samples[i * Channels + c];
            return ch;
        }
    }

    public static Contents Read(string path) => Read(File.ReadAllBytes(path));

    public static Contents Read(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int rate = 0, channels = 0, bits = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            var id = b.Slice(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
            // Clamped to the bytes left, so a file cut short still yields the samples it holds.
            var body = b.Slice(at + 8, Math.Min(size, b.Length - at - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                if (BinaryPrimitives.ReadUInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM is read");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits is still 0 when no fmt chunk came before the data, so that order is refused
                // here too.
                if (bits != 16 || channels < 1) throw new InvalidDataException("only 16-bit PCM is read");
                var samples = new float[body.Length / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]) / 32767f;
                return new Contents(samples, rate, channels);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
