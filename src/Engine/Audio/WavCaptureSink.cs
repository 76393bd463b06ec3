using System.Buffers.Binary;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Audio;

/// <summary>
/// Writes the mix to a 16-bit stereo PCM WAV file, so the game's sound can be checked without a
/// device. The header is brought up to date about once a second of sound and when the capture is
/// closed, so a run that dies still leaves a playable file. A write that fails is logged once and
/// ends the capture; the game carries on.
/// </summary>
public sealed class WavCaptureSink : ISoundSink, IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly Log? _log;
    private readonly byte[] _bytes = new byte[4096 * 4];
    private long _framesAtLastHeader;
    private bool _failed, _disposed;

    public WavCaptureSink(Stream stream, int sampleRate, Log? log = null, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        _stream = stream;
        _leaveOpen = leaveOpen;
        _log = log;
        SampleRate = sampleRate;
        WriteHeader(0);
    }

    /// <summary>Opens <paramref name="path"/> for a capture (making its folder), or logs why it cannot and gives null.</summary>
    public static WavCaptureSink? TryCreate(string path, int sampleRate, Log? log)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            return new WavCaptureSink(stream, sampleRate, log) { Path = full };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Error($"Sound capture cannot write {path}: {e.Message}");
            return null;
        }
    }

    public int SampleRate { get; }
    public string? Path { get; private init; }
    public long FramesWritten { get; private set; }
    public double Seconds => (double)FramesWritten / SampleRate;

    public void Write(ReadOnlySpan<float> stereoFrames)
    {
        if (_failed || _disposed) return;
        int samples = stereoFrames.Length & ~1;
        try
        {
            for (int done = 0; done < samples;)
            {
                int n = Math.Min(samples - done, _bytes.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    float x = stereoFrames[done + i];
                    x = x > 1f ? 1f : x < -1f ? -1f : float.IsNaN(x) ? 0f : x;
                    BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), (short)MathF.Round(x * 32767f));
                }
                _stream.Write(_bytes, 0, n * 2);
                done += n;
            }
            FramesWritten += samples / 2;
            if (FramesWritten - _framesAtLastHeader >= SampleRate && _stream.CanSeek) UpdateHeader();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _failed = true;
            _log?.Error($"Sound capture stopped: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (_failed) return;
            if (_stream.CanSeek) UpdateHeader();
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            _failed = true;
            _log?.Error($"Sound capture could not be finished: {e.Message}");
        }
        finally
        {
            // closing a file flushes what it still buffers, and a full disk refuses that too
            if (!_leaveOpen)
                try { _stream.Dispose(); }
                catch (Exception e) when (e is IOException or NotSupportedException)
                {
                    if (!_failed) _log?.Error($"Sound capture could not be closed: {e.Message}");
                }
        }
    }

    private void UpdateHeader()
    {
        long end = _stream.Position;
        _stream.Seek(0, SeekOrigin.Begin);
        WriteHeader(FramesWritten * 4);
        _stream.Seek(end, SeekOrigin.Begin);
        _framesAtLastHeader = FramesWritten;
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);          // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);          // stereo
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)SampleRate * 4);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 4);          // bytes per frame
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);         // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
        _stream.Write(h);
    }
}
