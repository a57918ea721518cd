using System.IO.Compression;
using Kelvora.Engine.Input;

namespace Kelvora.Engine.Replay;

/// <summary>
/// The recorded frames of one scene: where the runtime stood when the scene loaded and, frame by
/// frame, the time step, the screen and the input. Stored as a Brotli stream of change-coded frames
/// (see <see cref="FrameCodec"/>); a tape read from outside is checked as it is read and refused
/// whole when anything is out of shape.
/// </summary>
public sealed class FrameTape
{
    public const int FormatVersion = 1;
    /// <summary>An hour at 60 frames a second and then some: more is no tape this engine wrote.</summary>
    public const int MaxFrames = 250_000;
    /// <summary>The most a tape may unpack to.</summary>
    public const int MaxUnpackedBytes = 16 << 20;

    private readonly byte[] _frames;

    internal FrameTape(TapeStart start, int count, byte[] frames)
    {
        Start = start;
        Count = count;
        _frames = frames;
    }

    public TapeStart Start { get; }
    public int Count { get; }

    /// <summary>The frames in order, decoded as they are walked.</summary>
    public IEnumerable<TapeFrame> Frames()
    {
        using var reader = new BinaryReader(new MemoryStream(_frames, writable: false));
        var state = new FrameCodec.State();
        for (int i = 0; i < Count; i++) yield return Guarded(() => FrameCodec.Read(reader, state));
    }

    /// <summary>
    /// A hash of the frames as this engine would write them (however the bytes read were packed), with
    /// where the tape began: two tapes of the same frames have the same one.
    /// </summary>
    public byte[] Fingerprint()
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var canonical = new MemoryStream();
        using (var w = new BinaryWriter(canonical, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Start.FrameCount);
            w.Write(Start.TimeScale);
            w.Write(Start.FixedDeltaTime);
            w.Write(Start.LoadedInFrame);
            FrameCodec.WriteWhole(w, Start.Held);
            var state = new FrameCodec.State();
            foreach (var frame in Frames()) FrameCodec.Write(w, state, frame);
        }
        hash.AppendData(canonical.GetBuffer(), 0, (int)canonical.Length);
        return hash.GetHashAndReset();
    }

    public byte[] ToBytes()
    {
        var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(brotli))
        {
            w.Write7BitEncodedInt(FormatVersion);
            var s = Start;
            w.Write(s.FrameCount);
            w.Write(s.RealTime);
            w.Write(s.GameTime);
            w.Write(s.TimeScale);
            w.Write(s.FixedDeltaTime);
            w.Write(s.NextSerial);
            w.Write(s.LoadedInFrame);
            FrameCodec.WriteWhole(w, s.Held);
            w.Write7BitEncodedInt(s.TakenKeys.Count);
            foreach (var k in s.TakenKeys) w.Write7BitEncodedInt((int)k);
            w.Write7BitEncodedInt(Count);
            w.Write(_frames);
        }
        return packed.ToArray();
    }

    /// <summary>A tape from its bytes, every frame checked; <see cref="InvalidDataException"/> when they are not one.</summary>
    public static FrameTape FromBytes(ReadOnlySpan<byte> packed)
    {
        var bytes = Unpack(packed);
        var tape = Guarded(() =>
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
            int version = r.Read7BitEncodedInt();
            if (version != FormatVersion) throw new InvalidDataException($"the tape is in format {version}; this engine reads format {FormatVersion}");
            long frameCount = r.ReadInt64();
            double realTime = r.ReadDouble(), gameTime = r.ReadDouble();
            float timeScale = r.ReadSingle(), fixedDelta = r.ReadSingle();
            long nextSerial = r.ReadInt64();
            bool inFrame = r.ReadBoolean();
            if (frameCount < 0 || nextSerial < 0 || !double.IsFinite(realTime) || !double.IsFinite(gameTime) || realTime < 0 || gameTime < 0
                || !float.IsFinite(timeScale) || timeScale < 0 || timeScale > 100 || !float.IsFinite(fixedDelta) || fixedDelta < 1e-4f || fixedDelta > 1f)
                throw new InvalidDataException("the tape's start is out of range");
            var held = FrameCodec.ReadWhole(r);
            int taken = FrameCodec.ReadCount(r, FrameCodec.MaxKeys, "taken keys");
            var takenKeys = new List<Key>();
            for (int i = 0; i < taken; i++)
            {
                var k = (Key)r.Read7BitEncodedInt();
                if (!Enum.IsDefined(k)) throw new InvalidDataException("the tape's start holds a key the game does not know");
                takenKeys.Add(k);
            }
            int count = FrameCodec.ReadCount(r, MaxFrames, "frame");
            var frames = r.ReadBytes((int)(r.BaseStream.Length - r.BaseStream.Position));
            return new FrameTape(new TapeStart(frameCount, realTime, gameTime, timeScale, fixedDelta, nextSerial, inFrame, held, takenKeys), count, frames);
        });
        // every frame read once now, so a bad one is refused before anything plays
        foreach (var _ in tape.Frames()) { }
        return tape;
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var brotli = new BrotliStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > MaxUnpackedBytes) throw new InvalidDataException("the tape unpacks to more than any recorded match");
                output.Write(buffer, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            throw new InvalidDataException("the tape is not a Brotli stream", e);
        }
        return output.ToArray();
    }

    private static T Guarded<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the tape ends in the middle of a frame", e);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("the tape holds a number out of shape", e);
        }
    }
}
