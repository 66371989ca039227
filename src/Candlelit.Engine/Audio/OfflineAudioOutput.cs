using System.Buffers.Binary;

namespace Candlelit.Engine;

/// <summary>
/// Renders the game's mix by game time instead of a device clock: at the end of every frame the
/// mixer runs for exactly that frame's time (rounded so the frames add up to whole samples), and
/// the result goes to a stereo 32-bit float WAV. The same run always writes the same file, so
/// levels, panning and timing can be tested, and a long frame is simply a long stretch of audio.
/// </summary>
public sealed class OfflineAudioOutput : MixerOutput, IDisposable
{
    private const int Chunk = 4096; // frames per render call; a long frame renders in several

    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly string? finalPath, tempPath;
    private readonly float[] buffer = new float[Chunk * 2];
    private readonly byte[] bytes = new byte[Chunk * 2 * sizeof(float)];
    private double time;
    private long written;
    private bool disposed;

    /// <summary>Writes to <paramref name="stream"/>, which must be seekable; the header is filled in on <see cref="Dispose"/>.</summary>
    public OfflineAudioOutput(Stream stream, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek || !stream.CanWrite) throw new ArgumentException("The render needs a writable, seekable stream.", nameof(stream));
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        WavFile.WriteHeader(stream, 0);
    }

    /// <summary>
    /// Writes to a new file beside <paramref name="path"/> and moves it into place on <see cref="Dispose"/>,
    /// so a run cut short leaves no half file under that name. A link is followed to the file it
    /// names; anything but a regular file there is refused, never replaced.
    /// </summary>
    /// <exception cref="IOException">The path names a folder, device, pipe or socket.</exception>
    public static OfflineAudioOutput ToFile(string path)
    {
        string full = FinalTarget(path);
        RequireReplaceable(full);
        var folder = Path.GetDirectoryName(full)!;
        // A short name of its own, so a name near the file system's limit still has room for it.
        string temp = Path.Combine(folder, $".candlelit-{Environment.ProcessId}-{Guid.NewGuid():N}.wav.tmp");
        return new OfflineAudioOutput(new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None), full, temp);
    }

    private static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (File.ResolveLinkTarget(full, returnFinalTarget: true) is { } target) return Path.GetFullPath(target.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return full;
    }

    private static void RequireReplaceable(string full)
    {
        var kind = FileKind.Of(full);
        if (kind is not (PathKind.Missing or PathKind.RegularFile))
            throw new IOException($"'{full}' is not a regular file; the sound is not written over it.");
    }

    private OfflineAudioOutput(Stream s, string final, string temp) : this(s)
    {
        finalPath = final;
        tempPath = temp;
    }

    /// <summary>Stereo frames written so far.</summary>
    public long FramesWritten => written;

    public override void EndFrame(float dt)
    {
        if (disposed || !(dt > 0)) return;
        time += dt;
        long due = (long)Math.Round(time * AudioMixer.Rate) - written;
        while (due > 0)
        {
            int n = (int)Math.Min(due, Chunk);
            var span = buffer.AsSpan(0, n * 2);
            Mixer.Render(span);
            for (int i = 0; i < span.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), span[i]);
            stream.Write(bytes, 0, n * 2 * sizeof(float));
            written += n;
            due -= n;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stream.Position = 0;
        WavFile.WriteHeader(stream, written);
        stream.Flush();
        if (!leaveOpen) stream.Dispose();
        if (finalPath == null || tempPath == null) return;
        // Something else may have been put there while the run played: it is never replaced.
        try { RequireReplaceable(finalPath); }
        catch (IOException) { File.Delete(tempPath); throw; }
        File.Move(tempPath, finalPath, overwrite: true);
    }
}

/// <summary>Stereo 32-bit float WAV at the mix rate: written by the offline render, read back by tests and tools.</summary>
public static class WavFile
{
    internal static void WriteHeader(Stream s, long frames)
    {
        Span<byte> h = stackalloc byte[44];
        long data = frames * 2 * sizeof(float);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + data));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], AudioMixer.Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], AudioMixer.Rate * 2 * sizeof(float));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2 * sizeof(float));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, data));
        s.Write(h);
    }

    /// <summary>
    /// Reads a PCM (16-bit) or float (32-bit) WAV into one float array per channel, with its rate.
    /// Anything else is an <see cref="InvalidDataException"/> saying what was found.
    /// </summary>
    public static (int Rate, float[][] Channels) Read(Stream s)
    {
        using var r = new BinaryReader(s, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (s.Position + 8 <= s.Length)
        {
            string id = new(r.ReadChars(4));
            long size = r.ReadUInt32();
            long next = s.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadUInt16(); channels = r.ReadUInt16(); rate = (int)r.ReadUInt32();
                r.ReadUInt32(); r.ReadUInt16(); bits = r.ReadUInt16();
                if (format == 0xFFFE && size >= 40) { r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32(); format = r.ReadUInt16(); }
            }
            else if (id == "data")
            {
                if (channels < 1) throw new InvalidDataException("the data comes before the format");
                bool f32 = format == 3 && bits == 32, s16 = format == 1 && bits == 16;
                if (!f32 && !s16) throw new InvalidDataException($"format {format} with {bits} bits is not read here");
                // A header left at 0 or too large (a capture cut short) means: up to the end of the file.
                long avail = s.Length - s.Position;
                if (size == 0 || size > avail) size = avail;
                int frames = (int)(size / (bits / 8) / channels);
                var outp = new float[channels][];
                for (int c = 0; c < channels; c++) outp[c] = new float[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < channels; c++)
                        outp[c][i] = f32 ? r.ReadSingle() : r.ReadInt16() / 32768f;
                return (rate, outp);
            }
            s.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }
}
