/*
 * Reads and writes MP4 files whose video is a run of JPEG pictures. Reading walks nested boxes:
 * Read finds the movie box, takes the first track with a video handler, and ReadVideo joins its
 * size, chunk and time tables into one Mp4Sample per picture, which CheckInside then tests against
 * the file length. Box positions are relative to the span that was searched, so each must be
 * sliced from that same span, while sample offsets count from the start of the file. The writer
 * builds its boxes in memory from the inside out and places the pictures ahead of the tables that
 * describe them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>One frame of a video track: where its bytes lie in the file and when it shows.</summary>
public readonly record struct Mp4Sample(long Offset, int Size, double Time, double Duration);

/// <summary>
/// The video track of an MP4 file whose pictures are Motion-JPEG (each sample one JPEG image), read from the file's
/// sample tables: the size of each sample, the chunks that hold them, where each chunk lies and how long each sample
/// shows. A file that is not such a file, or whose tables do not fit together or point outside it, is refused with an
/// <see cref="InvalidDataException"/> that names the file and what is wrong.
/// </summary>
public sealed class Mp4VideoTrack
{
    /// <summary>The sample formats read as Motion-JPEG.</summary>
    public static readonly string[] JpegFormats = { "jpeg", "mjpa" };

    /// <summary>
    /// Private, so a track exists only after ReadVideo has checked its tables.
    /// </summary>
    private Mp4VideoTrack(string name, string format, int width, int height, uint timescale, double duration, Mp4Sample[] samples)
    {
        Name = name;
        Format = format;
        Width = width;
        Height = height;
        Timescale = timescale;
        Duration = duration;
        Samples = samples;
    }

    /// <summary>The file the track was read from (for messages).</summary>
    public string Name { get; }

    /// <summary>The four-letter sample format ("jpeg").</summary>
    public string Format { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Units of the track's clock in a second.</summary>
    public uint Timescale { get; }

    /// <summary>Seconds the track lasts: the sum of its samples' durations.</summary>
    public double Duration { get; }

    /// <summary>
    /// Times never decrease from one sample to the next, because ReadVideo adds up unsigned
    /// durations; the binary search in SampleAt relies on that order.
    /// </summary>
    public IReadOnlyList<Mp4Sample> Samples { get; }

    /// <summary>The index of the sample that shows at the time (seconds from the start; clamped to the track).</summary>
    public int SampleAt(double time)
    {
        if (Samples.Count == 0) return -1;
        int lo = 0, hi = Samples.Count - 1;
        // Finds the last sample that starts at or before the time. The middle is rounded up
        // because lo = mid must make progress: with lo 0 and hi 1, rounding down would give 0
        // again and loop forever. For starts 0, 0.1 and 0.2, time 0.15 tries sample 1 (kept), then
        // sample 2 (too late), and returns 1. A time before the start gives 0, one past the end
        // gives the last index.
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (Samples[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The track keeps only positions and times, not the bytes, so a caller needs the file again to
    /// get a picture.
    /// </summary>
    public static Mp4VideoTrack Read(string path) => Read(File.ReadAllBytes(path), path);

    /// <summary>Reads the first video track of the file's bytes; <paramref name="name"/> names the file in errors.</summary>
    public static Mp4VideoTrack Read(ReadOnlySpan<byte> file, string name)
    {
        var moov = FindTop(file, "moov", name);
        var moovBody = file.Slice((int)moov.body, (int)moov.length);
        foreach (var trak in Children(moovBody, name))
        {
            if (trak.type != "trak") continue;
            var trakBody = moovBody.Slice((int)trak.body, (int)trak.length);
            var mdia = Child(trakBody, "mdia", name) ?? throw Bad(name, "a track has no media box");
            var mdiaBody = trakBody.Slice((int)mdia.body, (int)mdia.length);
            var hdlr = Child(mdiaBody, "hdlr", name) ?? throw Bad(name, "a track has no handler box");
            var handler = mdiaBody.Slice((int)hdlr.body, (int)hdlr.length);
            // The handler type is the four bytes at offset 8, after the version and flags and one
            // more field, so at least 12 bytes are needed.
            if (handler.Length < 12) throw Bad(name, "the handler box is cut short");
            // Tracks of other kinds, such as sound, are passed over. The first video track
            // decides: if it is not Motion-JPEG, ReadVideo refuses the file without trying later
            // tracks.
            if (Encoding.ASCII.GetString(handler.Slice(8, 4)) != "vide") continue;
            var track = ReadVideo(trakBody, mdiaBody, name);
            // Sample offsets count from the start of the file, so they are checked against the
            // whole file and not against the movie box.
            track.CheckInside(file.Length);
            return track;
        }
        throw Bad(name, "it holds no video track");
    }

    private static Mp4VideoTrack ReadVideo(ReadOnlySpan<byte> trak, ReadOnlySpan<byte> mdia, string name)
    {
        var mdhd = Body(mdia, "mdhd", name);
        // Version 1 stores the two dates before the timescale in 8 bytes each, version 0 in 4, so
        // it lies at 4 + 8 + 8 = 20 or 4 + 4 + 4 = 12.
        uint timescale = mdhd[0] == 1 ? Be32(mdhd, 20, name) : Be32(mdhd, 12, name);
        if (timescale == 0) throw Bad(name, "the video track's timescale is 0");

        var minf = Body(mdia, "minf", name);
        var stbl = Body(minf, "stbl", name);

        // the sample description: the format and the picture's size
        var stsd = Body(stbl, "stsd", name);
        if (Be32(stsd, 4, name) < 1) throw Bad(name, "the video track describes no sample format");
        // The first entry starts at 8, after the flags and the entry count; its own size and
        // format take it to 16, and the picture's width and height lie 24 and 26 bytes beyond
        // that. Only this first description is read.
        if (stsd.Length < 8 + 8 + 28 + 4) throw Bad(name, "the sample description is cut short");
        var format = Encoding.ASCII.GetString(stsd.Slice(12, 4));
        if (!JpegFormats.Contains(format)) throw Bad(name, $"its video is '{format}', not Motion-JPEG");
        int width = BinaryPrimitives.ReadUInt16BigEndian(stsd[(16 + 24)..]);
        int height = BinaryPrimitives.ReadUInt16BigEndian(stsd[(16 + 26)..]);
        if (width == 0 || height == 0) throw Bad(name, $"the video's picture is {width}x{height}");
        _ = trak;

        // the sizes
        var stsz = Body(stbl, "stsz", name);
        var fixedSize = Be32(stsz, 4, name);
        var count = Be32(stsz, 8, name);
        if (count == 0) throw Bad(name, "the video track has no samples");
        // A fixed size other than 0 applies to each sample and no list follows, so the length
        // matters only when it is 0. The 4L makes the product 64-bit, so a huge count cannot wrap
        // round and pass.
        if (fixedSize == 0 && stsz.Length < 12 + 4L * count) throw Bad(name, $"the size table lists fewer than its {count} samples");
        var sizes = new int[count];
        for (var i = 0; i < count; i++)
        {
            var s = fixedSize != 0 ? fixedSize : Be32(stsz, 12 + 4 * i, name);
            // A sample must hold a picture, so size 0 is refused, and the size must fit the int it
            // is stored in.
            if (s == 0 || s > int.MaxValue) throw Bad(name, $"sample {i} has size {s}");
            sizes[i] = (int)s;
        }

        // where the chunks lie
        long[] chunks;
        var stco = Child(stbl, "stco", name);
        var co64 = Child(stbl, "co64", name);
        // Offsets come as a 32-bit or a 64-bit table; when both are present the 32-bit one is
        // used.
        if (stco is { } c32)
        {
            var b = stbl.Slice((int)c32.body, (int)c32.length);
            var n = Be32(b, 4, name);
            if (b.Length < 8 + 4L * n) throw Bad(name, "the chunk offset table is cut short");
            chunks = new long[n];
            for (var i = 0; i < n; i++) chunks[i] = Be32(b, 8 + 4 * i, name);
        }
        else if (co64 is { } c64)
        {
            var b = stbl.Slice((int)c64.body, (int)c64.length);
            var n = Be32(b, 4, name);
            if (b.Length < 8 + 8L * n) throw Bad(name, "the chunk offset table is cut short");
            chunks = new long[n];
            // A value above the range of long turns negative here, and CheckInside refuses the
            // sample that starts there.
            for (var i = 0; i < n; i++) chunks[i] = (long)BinaryPrimitives.ReadUInt64BigEndian(b[(8 + 8 * i)..]);
        }
        else throw Bad(name, "the video track has no chunk offset table");
        if (chunks.Length == 0) throw Bad(name, "the video track has no chunks");

        // which samples each chunk holds
        var stsc = Body(stbl, "stsc", name);
        var runs = Be32(stsc, 4, name);
        if (runs == 0 || stsc.Length < 8 + 12L * runs) throw Bad(name, "the sample-to-chunk table is empty or cut short");
        var offsets = new long[count];
        var sample = 0;
        // Each run gives a first chunk, counted from 1, and the samples per chunk from there until
        // the next run begins; the last run goes on to the final chunk. With 5 chunks and runs (1,
        // 3) and (5, 1), chunks 1 to 4 hold 3 samples each and chunk 5 holds 1, so 13 in all.
        for (var r = 0; r < runs && sample < count; r++)
        {
            var first = Be32(stsc, 8 + 12 * r, name);
            var perChunk = Be32(stsc, 12 + 12 * r, name);
            var nextFirst = r + 1 < runs ? Be32(stsc, 8 + 12 * (r + 1), name) : (uint)chunks.Length + 1;
            if (first < 1 || nextFirst <= first || perChunk == 0) throw Bad(name, $"the sample-to-chunk table's run {r} does not fit");
            for (var chunk = first; chunk < nextFirst && sample < count; chunk++)
            {
                // Only the last run's end comes from the chunk count; an earlier run ends where
                // the table says, which may be past the last chunk.
                if (chunk > chunks.Length) throw Bad(name, $"the sample-to-chunk table names chunk {chunk} of {chunks.Length}");
                var at = chunks[chunk - 1];
                for (var k = 0; k < perChunk && sample < count; k++)
                {
                    // Samples lie back to back in a chunk: a chunk at 100 with sizes 10 and 20
                    // puts them at 100 and 110.
                    offsets[sample] = at;
                    at += sizes[sample];
                    sample++;
                }
            }
        }
        // The loops stop once each sample has a place, so surplus chunks are ignored, but too few
        // are an error.
        if (sample < count) throw Bad(name, $"the chunks hold {sample} of the {count} samples");

        // how long each shows
        var stts = Body(stbl, "stts", name);
        var entries = Be32(stts, 4, name);
        if (stts.Length < 8 + 8L * entries) throw Bad(name, "the time table is cut short");
        var samples = new Mp4Sample[count];
        // Time is summed in whole clock units and divided only when stored, so rounding errors do
        // not build up over a long track. With timescale 1000 and steps of 33, the third sample
        // starts at 66 / 1000 = 0.066 seconds.
        long clock = 0;
        sample = 0;
        for (var e = 0; e < entries && sample < count; e++)
        {
            var n = Be32(stts, 8 + 8 * e, name);
            var delta = Be32(stts, 12 + 8 * e, name);
            for (var k = 0; k < n && sample < count; k++, sample++)
            {
                samples[sample] = new Mp4Sample(offsets[sample], sizes[sample], clock / (double)timescale, delta / (double)timescale);
                clock += delta;
            }
        }
        if (sample < count) throw Bad(name, $"the time table times {sample} of the {count} samples");
        // The duration is the summed clock, not the figure in the media header, so it agrees with
        // the sample times.
        return new Mp4VideoTrack(name, format, width, height, timescale, clock / (double)timescale, samples);
    }

    /// <summary>Checks that every sample lies inside a file of the length.</summary>
    public void CheckInside(long fileLength)
    {
        // A sample may end exactly at the file's end; only bytes beyond it are refused.
        for (var i = 0; i < Samples.Count; i++)
            if (Samples[i].Offset < 0 || Samples[i].Offset + Samples[i].Size > fileLength)
                throw Bad(Name, $"sample {i} lies outside the file (at {Samples[i].Offset}, {Samples[i].Size} bytes, file {fileLength} bytes)");
    }

    // ---- boxes ----

    private static InvalidDataException Bad(string name, string what) => new($"'{name}' is not a playable Motion-JPEG MP4: {what}");

    /// <summary>
    /// Reads a big-endian number, and turns an offset outside the table into the error that names
    /// the file.
    /// </summary>
    private static uint Be32(ReadOnlySpan<byte> b, int at, string name) =>
        at >= 0 && at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : throw Bad(name, "a table is cut short");

    /// <summary>The boxes directly in the bytes: type, start of the body and its length.</summary>
    private static List<(string type, long body, long length)> Children(ReadOnlySpan<byte> b, string name)
    {
        // Lists one level only; callers slice a body and call again to go deeper. Fewer than 8
        // bytes left over cannot hold a box header and are ignored.
        var list = new List<(string, long, long)>();
        long at = 0;
        while (at + 8 <= b.Length)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(b[(int)at..]);
            var type = Encoding.ASCII.GetString(b.Slice((int)at + 4, 4));
            long header = 8;
            // Size 1 means the real size follows the type as 64 bits, which makes the header 16
            // bytes; size 0 means the box reaches to the end of the given bytes.
            if (size == 1)
            {
                if (at + 16 > b.Length) throw Bad(name, $"the '{type}' box is cut short");
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(b[(int)(at + 8)..]);
                header = 16;
            }
            else if (size == 0) size = b.Length - at;
            // The size counts the header too, so a smaller one is refused; a size of 0 or less
            // would also keep the loop from moving on.
            if (size < header || at + size > b.Length) throw Bad(name, $"the '{type}' box runs past its end ({size} bytes at {at} of {b.Length})");
            list.Add((type, at + header, size - header));
            at += size;
        }
        return list;
    }

    /// <summary>
    /// Gives the first box of the type, or null, for callers that have their own answer to a
    /// missing box; Body is for boxes that must exist.
    /// </summary>
    private static (string type, long body, long length)? Child(ReadOnlySpan<byte> b, string type, string name)
    {
        foreach (var c in Children(b, name))
            if (c.type == type) return c;
        return null;
    }

    private static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> b, string type, string name) =>
        Child(b, type, name) is { } c ? b.Slice((int)c.body, (int)c.length) : throw Bad(name, $"it has no '{type}' box");

    private static (string type, long body, long length) FindTop(ReadOnlySpan<byte> file, string type, string name)
    {
        if (file.Length < 8) throw Bad(name, $"it is {file.Length} bytes long");
        var top = Children(file, name);
        // The file type box has to come first, which tells an MP4 from other data before anything
        // deeper is read.
        if (top.Count == 0 || top[0].type != "ftyp") throw Bad(name, "it does not start with a file type box");
        foreach (var c in top)
            if (c.type == type) return c;
        throw Bad(name, $"it has no '{type}' box");
    }
}

/// <summary>Writes JPEG pictures as the video track of an MP4 file (Motion-JPEG, one chunk, a fixed frame rate).</summary>
public static class Mp4MotionJpegWriter
{
    /// <summary>
    /// An existing file at the path is replaced.
    /// </summary>
    public static void Write(string path, int width, int height, int framesPerSecond, IReadOnlyList<byte[]> frames)
    {
        using var stream = File.Create(path);
        Write(stream, width, height, framesPerSecond, frames);
    }

    /// <summary>
    /// Writes straight through without seeking, so the stream need not support it, and leaves the
    /// stream open for the caller.
    /// </summary>
    public static void Write(Stream stream, int width, int height, int framesPerSecond, IReadOnlyList<byte[]> frames)
    {
        if (frames.Count == 0) throw new ArgumentException("a video needs at least one frame", nameof(frames));
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        const uint timescale = 1000;
        // The step is whole milliseconds, so the real rate can differ slightly: 30 frames a second
        // gives 33 and 24 gives 42.
        var delta = (uint)Math.Round(1000.0 / framesPerSecond);
        var durationUnits = delta * (uint)frames.Count;

        var ftyp = Box("ftyp", w => { w.Tag("isom"); w.U32(512); w.Tag("isom"); w.Tag("iso2"); w.Tag("mp41"); });
        long mdatSize = 8;
        foreach (var f in frames) mdatSize += f.Length;
        // The first picture follows the file type box and the 8-byte data header: 28 + 8 = 36. As
        // the movie box comes after the data, its size does not affect this offset.
        var dataStart = ftyp.Length + 8;

        var moov = Box("moov", m =>
        {
            m.Raw(Box("mvhd", w =>
            {
                // Version 0 layout: flags, two dates left at 0, then timescale and duration.
                w.U32(0); w.U32(0); w.U32(0); w.U32(timescale); w.U32(durationUnits);
                // Rate and volume are 1 in fixed point; the closing 2 is the next free track
                // number, as the only track has number 1.
                w.U32(0x00010000); w.U16(0x0100); w.Zeros(10); Matrix(w); w.Zeros(24); w.U32(2);
            }));
            m.Raw(Box("trak", t =>
            {
                t.Raw(Box("tkhd", w =>
                {
                    w.U32(3); w.U32(0); w.U32(0); w.U32(1); w.U32(0); w.U32(durationUnits);
                    w.Zeros(8); w.U16(0); w.U16(0); w.U16(0); w.U16(0); Matrix(w);
                    // The track header holds the size as 16.16 fixed point, so the pixels go in
                    // the upper half.
                    w.U32((uint)width << 16); w.U32((uint)height << 16);
                }));
                t.Raw(Box("mdia", md =>
                {
                    md.Raw(Box("mdhd", w => { w.U32(0); w.U32(0); w.U32(0); w.U32(timescale); w.U32(durationUnits); w.U16(0x55C4); w.U16(0); }));
                    // The handler tag lands at body offset 8, where Read looks for it.
                    md.Raw(Box("hdlr", w => { w.U32(0); w.U32(0); w.Tag("vide"); w.Zeros(12); w.Bytes(Encoding.ASCII.GetBytes("VideoHandler\0")); }));
                    md.Raw(Box("minf", mi =>
                    {
                        mi.Raw(Box("vmhd", w => { w.U32(1); w.Zeros(8); }));
                        // Flag 1 on the reference says the pictures are in this same file, so no
                        // address follows.
                        mi.Raw(Box("dinf", d => d.Raw(Box("dref", w => { w.U32(0); w.U32(1); w.Raw(Box("url ", u => u.U32(1))); }))));
                        mi.Raw(Box("stbl", st =>
                        {
                            st.Raw(Box("stsd", w =>
                            {
                                w.U32(0); w.U32(1);
                                w.Raw(Box("jpeg", e =>
                                {
                                    // These fields add up to 24 bytes, which puts width and height
                                    // where ReadVideo expects them.
                                    e.Zeros(6); e.U16(1); e.U16(0); e.U16(0); e.Zeros(12);
                                    e.U16((ushort)width); e.U16((ushort)height);
                                    e.U32(0x00480000); e.U32(0x00480000); e.U32(0); e.U16(1);
                                    // A fixed field of 32 bytes: the length of the text (12 here),
                                    // the text, then zeros.
                                    var compressor = new byte[32];
                                    var label = Encoding.ASCII.GetBytes("Photo - JPEG");
                                    compressor[0] = (byte)label.Length;
                                    label.CopyTo(compressor, 1);
                                    e.Bytes(compressor);
                                    e.U16(0x0018); e.U16(0xFFFF);
                                }));
                            }));
                            // One entry times all the frames, since they share the same step.
                            st.Raw(Box("stts", w => { w.U32(0); w.U32(1); w.U32((uint)frames.Count); w.U32(delta); }));
                            // A single run: from chunk 1 on, each chunk holds all the frames,
                            // using description 1.
                            st.Raw(Box("stsc", w => { w.U32(0); w.U32(1); w.U32(1); w.U32((uint)frames.Count); w.U32(1); }));
                            st.Raw(Box("stsz", w =>
                            {
                                // The second 0 says there is no common size, so one size per frame
                                // must follow.
                                w.U32(0); w.U32(0); w.U32((uint)frames.Count);
                                foreach (var f in frames) w.U32((uint)f.Length);
                            }));
                            st.Raw(Box("stco", w => { w.U32(0); w.U32(1); w.U32((uint)dataStart); }));
                        }));
                    }));
                }));
            }));
        });

        // This order has to match dataStart: file type box, data header, then the pictures with
        // nothing between them, in the order of the size table.
        stream.Write(ftyp);
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)mdatSize);
        Encoding.ASCII.GetBytes("mdat", head[4..]);
        stream.Write(head);
        foreach (var f in frames) stream.Write(f);
        stream.Write(moov);
    }

    /// <summary>
    /// The identity transform, so pictures are shown unturned and unscaled; the last entry has 30
    /// fraction bits instead of 16, hence its different 1.
    /// </summary>
    private static void Matrix(BoxWriter w)
    {
        w.U32(0x00010000); w.U32(0); w.U32(0);
        w.U32(0); w.U32(0x00010000); w.U32(0);
        w.U32(0); w.U32(0); w.U32(0x40000000);
    }

    /// <summary>
    /// The size stands before the content and includes the 8 header bytes, so the body is collected
    /// first: a body of 20 bytes gives a box of size 28.
    /// </summary>
    private static byte[] Box(string type, Action<BoxWriter> body)
    {
        var w = new BoxWriter();
        body(w);
        var content = w.ToArray();
        var box = new byte[8 + content.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        Encoding.ASCII.GetBytes(type, box.AsSpan(4));
        content.CopyTo(box, 8);
        return box;
    }

    /// <summary>
    /// Collects the body of one box in memory; numbers go out big-endian, as the reader expects
    /// them.
    /// </summary>
    private sealed class BoxWriter
    {
        private readonly MemoryStream m_Stream = new();

        public void U32(uint v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, v);
            m_Stream.Write(b);
        }

        public void U16(ushort v)
        {
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, v);
            m_Stream.Write(b);
        }

        /// <summary>
        /// Writes the letters alone, with no length or end mark, so a tag must have exactly four
        /// characters to keep later fields in place.
        /// </summary>
        public void Tag(string tag) => m_Stream.Write(Encoding.ASCII.GetBytes(tag));

        public void Zeros(int n) => m_Stream.Write(new byte[n]);

        public void Bytes(byte[] b) => m_Stream.Write(b);

        /// <summary>
        /// Takes a finished box from Box, header included, which is how boxes are nested.
        /// </summary>
        public void Raw(byte[] b) => m_Stream.Write(b);

        public byte[] ToArray() => m_Stream.ToArray();
    }
}
