/*
 * Tests Mp4VideoTrack.Read on MP4 bytes put together in memory. Box, U32 and SampleEntry form the
 * building blocks, and File nests them into a whole file from a Parts record, whose null tables
 * fall back to the static defaults. A test changes only the part it cares about, so a refused file
 * has one known fault. One further test feeds the reader the output of Mp4MotionJpegWriter
 * instead.
 */
using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Engine.Tests.Content;

/// <summary>
/// The Motion-JPEG MP4 reader on a small file built box by box here: three pictures in two chunks that lie apart from
/// each other, timed by two runs of the time table; and the faults it refuses, each named.
/// </summary>
public sealed class Mp4VideoTrackTests
{
    // ---- a small file, box by box ----

    private static byte[] Box(string type, params byte[][] parts)
    {
        // A box is a four-byte big-endian length that counts its own eight-byte header, then a
        // four-character type, then the body. Nested boxes are simply parts that are already
        // complete, so the inner lengths are fixed before the outer one is written.
        var body = parts.SelectMany(p => p).ToArray();
        var box = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4));
        body.CopyTo(box, 8);
        return box;
    }

    private static byte[] U32(params uint[] values)
    {
        var b = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i * 4), values[i]);
        return b;
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    private static byte[] Zeros(int n) => new byte[n];

    /// <summary>A video sample entry of the format and size (the fields before the size are zeros and a reference).</summary>
    private static byte[] SampleEntry(string format, ushort width, ushort height)
    {
        // Width and height follow 24 bytes of earlier fields (6 + 2 + 16), each as a big-endian
        // 16-bit number.
        var size = new byte[4];
        BinaryPrimitives.WriteUInt16BigEndian(size, width);
        BinaryPrimitives.WriteUInt16BigEndian(size.AsSpan(2), height);
        return Box(format, Zeros(6), new byte[] { 0, 1 }, Zeros(16), size, Zeros(50));
    }

    /// <summary>
    /// Describes one variant of the test file. Moov set to false leaves out the movie box, and Cut
    /// drops that many bytes from the end.
    /// </summary>
    public sealed record Parts(string Format = "jpeg", string Handler = "vide", uint Timescale = 600, byte[]? Sizes = null, byte[]? Chunks = null,
        byte[]? ToChunk = null, byte[]? Times = null, bool Moov = true, int Cut = 0);

    // the pictures: 5, 7 and 9 bytes; the first two in a chunk at 40, the third alone in one at 70
    private static readonly byte[] s_Sizes = U32(0, 0, 3, 5, 7, 9);
    /// <summary>
    /// After the version word and the count come the file offsets of the chunks. They count from
    /// the start of the file, so changing the boxes before the pictures does not move them.
    /// </summary>
    private static readonly byte[] s_Chunks = U32(0, 2, 40, 70);
    /// <summary>
    /// After the count of 2, each entry is first chunk, samples per chunk, description: from chunk
    /// 1 two samples, from chunk 2 one.
    /// </summary>
    private static readonly byte[] s_ToChunk = U32(0, 2, 1, 2, 1, 2, 1, 1);
    // two pictures of 300 units, then one of 150, at 600 units a second
    private static readonly byte[] s_Times = U32(0, 2, 2, 300, 1, 150);

    private static byte[] File(Parts p)
    {
        var ftyp = Box("ftyp", Ascii("isom"), U32(0), Ascii("isom"));
        // the picture bytes after the file type box: filler to 40, two pictures, filler to 70, the third
        var mdat = new byte[100 - ftyp.Length];
        for (var i = 0; i < mdat.Length; i++) mdat[i] = (byte)(i % 251);
        var mdatBox = Box("mdat", mdat);
        var stbl = Box("stbl",
            Box("stsd", U32(0, 1), SampleEntry(p.Format, 64, 48)),
            Box("stts", p.Times ?? s_Times),
            Box("stsc", p.ToChunk ?? s_ToChunk),
            Box("stsz", p.Sizes ?? s_Sizes),
            Box("stco", p.Chunks ?? s_Chunks));
        var trak = Box("trak", Box("mdia",
            Box("mdhd", U32(0, 0, 0, p.Timescale, 750), Zeros(4)),
            Box("hdlr", U32(0, 0), Ascii(p.Handler), Zeros(12), Ascii("Video\0")),
            Box("minf", Box("vmhd", U32(1), Zeros(8)), stbl)));
        var file = p.Moov ? ftyp.Concat(mdatBox).Concat(Box("moov", Box("mvhd", Zeros(100)), trak)).ToArray() : ftyp.Concat(mdatBox).ToArray();
        return p.Cut > 0 ? file[..^p.Cut] : file;
    }

    /// <summary>
    /// The second picture has no offset of its own: it follows the first in the chunk, at 40 + 5 =
    /// 45. Times come from units over the timescale, so 300 / 600 is 0.5 seconds and 150 / 600 is
    /// 0.25.
    /// </summary>
    [Fact]
    public void The_sample_tables_give_each_picture_its_place_size_and_time()
    {
        var track = Mp4VideoTrack.Read(File(new Parts()), "fixture.mp4");
        Assert.Equal("jpeg", track.Format);
        Assert.Equal((64, 48), (track.Width, track.Height));
        Assert.Equal(new[]
        {
            new Mp4Sample(40, 5, 0, 0.5),
            new Mp4Sample(45, 7, 0.5, 0.5),
            new Mp4Sample(70, 9, 1.0, 0.25),
        }, track.Samples);
        Assert.Equal(1.25, track.Duration, 6);
        // the picture that shows: the last that started at or before the time
        Assert.Equal(new[] { 0, 0, 1, 2, 2 }, new[] { 0, 0.49, 0.5, 1.0, 9 }.Select(track.SampleAt));
    }

    [Fact]
    public void One_fixed_size_for_every_sample_and_one_sample_a_chunk_read_the_same_way()
    {
        // A non-zero size field of 6 applies to all 3 samples, so no list of sizes follows. The
        // single sample-to-chunk entry starts at chunk 1 and holds for the later chunks as well.
        var track = Mp4VideoTrack.Read(File(new Parts(Sizes: U32(0, 6, 3), Chunks: U32(0, 3, 20, 40, 70), ToChunk: U32(0, 1, 1, 1, 1))), "fixture.mp4");
        Assert.Equal(new long[] { 20, 40, 70 }, track.Samples.Select(s => s.Offset));
        Assert.All(track.Samples, s => Assert.Equal(6, s.Size));
    }

    [Fact]
    public void The_file_the_writer_makes_reads_back_frame_for_frame()
    {
        // The frames have different lengths, 5, 6 and 7 bytes, so a wrong size or offset would
        // show up in the comparison.
        var frames = new[] { new byte[] { 0xFF, 0xD8, 1, 0xFF, 0xD9 }, new byte[] { 0xFF, 0xD8, 2, 2, 0xFF, 0xD9 }, new byte[] { 0xFF, 0xD8, 3, 3, 3, 0xFF, 0xD9 } };
        using var stream = new MemoryStream();
        Mp4MotionJpegWriter.Write(stream, 320, 180, 25, frames);
        var bytes = stream.ToArray();
        var track = Mp4VideoTrack.Read(bytes, "written.mp4");
        Assert.Equal((320, 180), (track.Width, track.Height));
        // Three frames at 25 a second last 3 / 25 = 0.12 seconds, and each starts 0.04 after the
        // one before.
        Assert.Equal(0.12, track.Duration, 6);
        for (var i = 0; i < frames.Length; i++)
        {
            Assert.Equal(frames[i], bytes.AsSpan((int)track.Samples[i].Offset, track.Samples[i].Size).ToArray());
            Assert.Equal(i * 0.04, track.Samples[i].Time, 6);
        }
    }

    /// <summary>
    /// Each row gives a label for the case, the changed parts and a piece of the expected message.
    /// Sample numbers in messages count from 0, so "sample 2" is the third picture, moved to offset
    /// 5000. With one sample in each of two chunks, the chunks hold 2 of the 3.
    /// </summary>
    public static TheoryData<string, Parts, string> BadFiles => new()
    {
        { "no movie box", new Parts(Moov: false), "no 'moov' box" },
        { "cut short", new Parts(Cut: 30), "runs past its end" },
        { "another codec", new Parts(Format: "avc1"), "'avc1', not Motion-JPEG" },
        { "sound only", new Parts(Handler: "soun"), "no video track" },
        { "a sample past the end", new Parts(Chunks: U32(0, 2, 40, 5000)), "sample 2 lies outside the file" },
        { "fewer sizes than samples", new Parts(Sizes: U32(0, 0, 5, 5)), "lists fewer than its 5 samples" },
        { "too few chunks", new Parts(ToChunk: U32(0, 1, 1, 1, 1)), "the chunks hold 2 of the 3 samples" },
        { "too few times", new Parts(Times: U32(0, 1, 2, 300)), "times 2 of the 3 samples" },
        { "no clock", new Parts(Timescale: 0), "timescale is 0" },
    };

    /// <summary>
    /// Checks that the message carries both the name passed to Read and the particular reason, so
    /// failing for a different fault does not pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_hold_a_readable_motion_jpeg_track_is_refused_with_what_is_wrong(string _, Parts parts, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => Mp4VideoTrack.Read(File(parts), "bad.mp4"));
        Assert.Contains("'bad.mp4' is not a playable Motion-JPEG MP4", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Bytes_that_are_not_an_mp4_at_all_are_refused()
    {
        // Only the file name is checked here, which leaves the reason given for sixteen zero bytes
        // open.
        var e = Assert.Throws<InvalidDataException>(() => Mp4VideoTrack.Read(new byte[16], "zeros.mp4"));
        Assert.Contains("'zeros.mp4'", e.Message);
    }
}
