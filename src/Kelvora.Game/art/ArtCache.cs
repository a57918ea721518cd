using System.IO.Hashing;
using System.Reflection;
using System.Text;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Rendering;

namespace Kelvora.Game.Art;

/// <summary>
/// The painted pictures and synthesised sounds, kept in the data folder after the first start, so later
/// starts read them instead of making them again. A set's file is named by the build of the code that
/// made it: another build paints afresh (and clears the files of the others), and a file that does not
/// read back whole (cut short, changed) is painted again and rewritten.
/// </summary>
internal sealed class ArtCache(string dataDir, string buildKey)
{
    private const string Folder = "art";
    private static readonly byte[] Magic = "KVART1\n"u8.ToArray();

    /// <summary>This build's key: the game's version and the identity of the assembly that paints.</summary>
    public static string ThisBuild { get; } = MakeBuildKey();

    public ArtCache(string dataDir) : this(dataDir, ThisBuild) { }

    /// <summary>
    /// The set's textures. Read from the file, each reads its pixels from it when first asked, can let
    /// go of them once a host holds them on the GPU, and reads them again when asked (the file is held
    /// open, so a newer build's start may replace it meanwhile).
    /// </summary>
    public IReadOnlyList<Texture2D> Textures(string set, Func<IReadOnlyList<Texture2D>> paint)
    {
        // Painted at a first start, or should a file change under a running game; held weakly, so the
        // painted pixels are not kept beside the file's once the textures read from it.
        var painted = new WeakReference<IReadOnlyList<Texture2D>?>(null);
        IReadOnlyList<Texture2D> Painted()
        {
            lock (painted)
            {
                if (painted.TryGetTarget(out var done) && done != null) return done;
                done = paint();
                painted.SetTarget(done);
                return done;
            }
        }
        var textures = Kept(set, Painted, WriteTexture, (r, file) => ReadTexture(r, file, name => Painted().First(t => t.Name == name).Pixels), keepOpen: true, out bool made);
        if (made) LetGoOfMaking();
        return textures;
    }

    public IReadOnlyList<AudioClip> Clips(string set, Func<IReadOnlyList<AudioClip>> synthesise)
    {
        var clips = Kept(set, synthesise, WriteClip, (r, _) => ReadClip(r), keepOpen: false, out bool made);
        if (made) LetGoOfMaking();
        return clips;
    }

    // The files textures read their pixels again from, open for as long as the process runs.
    private static readonly List<FileStream> s_heldOpen = [];

    public string FileOf(string set) => Path.Combine(dataDir, Folder, $"{set}-{buildKey}.bin");

    private IReadOnlyList<T> Kept<T>(string set, Func<IReadOnlyList<T>> make, Action<BinaryWriter, T> write,
        Func<BinaryReader, FileStream, T> read, bool keepOpen, out bool madeNow)
    {
        string file = FileOf(set);
        madeNow = false;
        if (TryRead(file, read, keepOpen) is { } kept) return kept;
        var made = make();
        madeNow = true;
        // read back at once, so these too can be let go of
        return TryWrite(set, file, made, write) && TryRead(file, read, keepOpen) is { } written ? written : made;
    }

    // What making a set leaves (the canvases' pool, the painted pixels, the synthesised samples) sits in the
    // large-object heap until a full collection, which play, allocating little, rarely brings: collect it
    // now, once, and hand the memory back. Called once the frame that made it has returned, so nothing of
    // it is still held on the stack.
    private static void LetGoOfMaking()
    {
        Canvas.LetGoOfPool();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static List<T>? TryRead<T>(string file, Func<BinaryReader, FileStream, T> read, bool keepOpen)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
            var hash = new XxHash64();
            using var reader = new BinaryReader(new HashingStream(stream, hash), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            int count = reader.ReadInt32();
            if (count is < 0 or > 4096) return null;
            var items = new List<T>(count);
            for (int i = 0; i < count; i++) items.Add(read(reader, stream));
            ulong expected = hash.GetCurrentHashAsUInt64();
            Span<byte> stored = stackalloc byte[8];
            stream.ReadExactly(stored);
            if (BitConverter.ToUInt64(stored) != expected || stream.Position != stream.Length) return null;
            if (keepOpen)
            {
                lock (s_heldOpen) s_heldOpen.Add(stream);
                stream = null;
            }
            return items;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or OverflowException)
        {
            return null;
        }
        finally
        {
            stream?.Dispose();
        }
    }

    // A cache that cannot be written costs only the next start's painting.
    private static bool TryWrite<T>(string set, string file, IReadOnlyList<T> items, Action<BinaryWriter, T> write)
    {
        string temp = file + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var hash = new XxHash64();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using (var writer = new BinaryWriter(new HashingStream(stream, hash), Encoding.UTF8, leaveOpen: true))
                {
                    writer.Write(Magic);
                    writer.Write(items.Count);
                    foreach (var item in items) write(writer, item);
                }
                stream.Write(BitConverter.GetBytes(hash.GetCurrentHashAsUInt64()));
            }
            File.Move(temp, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, set + "-*.bin"))
                if (old != file) File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void WriteTexture(BinaryWriter w, Texture2D t)
    {
        w.Write(t.Name);
        w.Write(t.Width);
        w.Write(t.Height);
        w.Write(t.Pixels);
    }

    private static Texture2D ReadTexture(BinaryReader r, FileStream file, Func<string, byte[]> painted)
    {
        string name = r.ReadString();
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) throw new InvalidDataException("texture size");
        long at = file.Position;
        int length = width * height * 4;
        // read through for the hashes only; the texture reads its pixels when a host asks for them
        ulong hash = Skim(r.BaseStream, length);
        var handle = file.SafeFileHandle;
        return new Texture2D(name, width, height, into =>
        {
            if (!ReadAt(handle, at, into, hash)) painted(name).CopyTo(into);
        });
    }

    private static ulong Skim(Stream stream, int length)
    {
        var hash = new XxHash64();
        Span<byte> buffer = stackalloc byte[16 * 1024];
        for (int left = length; left > 0;)
        {
            int n = Math.Min(left, buffer.Length);
            stream.ReadExactly(buffer[..n]);
            hash.Append(buffer[..n]);
            left -= n;
        }
        return hash.GetCurrentHashAsUInt64();
    }

    // The pixels as they were when the file was checked; false when the file changed since.
    private static bool ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long at, Span<byte> pixels, ulong hash)
    {
        try
        {
            for (int done = 0; done < pixels.Length;)
            {
                int n = RandomAccess.Read(file, pixels[done..], at + done);
                if (n == 0) return false;
                done += n;
            }
        }
        catch (IOException)
        {
            return false;
        }
        return XxHash64.HashToUInt64(pixels) == hash;
    }

    private static void WriteClip(BinaryWriter w, AudioClip c)
    {
        w.Write(c.Name);
        w.Write(c.SampleRate);
        w.Write(c.Group);
        w.Write(c.Samples.Length);
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(c.Samples.AsSpan()));
    }

    private static AudioClip ReadClip(BinaryReader r)
    {
        string name = r.ReadString();
        int rate = r.ReadInt32();
        string group = r.ReadString();
        int length = r.ReadInt32();
        if (rate <= 0 || length is < 0 or > 1 << 26) throw new InvalidDataException("clip size");
        var samples = new float[length];
        r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
        return new AudioClip(name, samples, rate) { Group = group };
    }

    private static string MakeBuildKey()
    {
        var assembly = typeof(ArtCache).Assembly;
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        // the version alone stays the same across builds of changed code; the module's id does not
        string safe = string.Concat(version.Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' ? c : '_'));
        return $"{safe[..Math.Min(safe.Length, 40)]}-{assembly.ManifestModule.ModuleVersionId:N}";
    }

    /// <summary>Passes bytes through and into the hash, both ways.</summary>
    private sealed class HashingStream(Stream inner, NonCryptographicHashAlgorithm hash) : Stream
    {
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => false;
        public override bool CanWrite => inner.CanWrite;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            hash.Append(buffer[..n]);
            return n;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.Append(buffer);
            inner.Write(buffer);
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
