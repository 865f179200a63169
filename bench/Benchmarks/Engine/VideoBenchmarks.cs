using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Engine.UI;

namespace Benchmarks.Engine;

/// <summary>
/// The tutorial video's cost: one picture of the shipped clip (480x270 Motion-JPEG) decoded by raylib's JPEG loader
/// into the player's texture, and one 60 Hz frame of the engine while the clip plays (a new picture every third frame
/// at the clip's 20 a second). Goal: the playing frame stays far inside a 60 Hz frame (16.7 ms), under 2 ms on average,
/// and a steady frame allocates nothing.
/// Run: <c>dotnet run -c Release --project bench/Benchmarks -- --filter *VideoBenchmarks*</c>
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class VideoBenchmarks
{
    private byte[] m_File = null!;
    private Mp4VideoTrack m_Track = null!;
    private byte[]? m_Rgba;
    private int m_Next;
    private HeadlessHost m_Host = null!;
    private VideoPlayer m_Player = null!;

    private static string ClipPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "StreamingAssets", "MergeTutorialVideo.mp4");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/StreamingAssets/MergeTutorialVideo.mp4 was not found above the benchmark");
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var path = ClipPath();
        m_File = File.ReadAllBytes(path);
        m_Track = Mp4VideoTrack.Read(m_File, path);
        RaylibJpegDecoder.Install();
        m_Host = new HeadlessHost(1.0 / 60);
        m_Player = new SceneObject("video").AddComponent<VideoPlayer>();
        m_Player.Url = path;
        m_Player.IsLooping = true;
        m_Player.Play();
        m_Host.StepFrames(10);
    }

    [Benchmark]
    public int DecodeOnePicture()
    {
        var sample = m_Track.Samples[m_Next++ % m_Track.Samples.Count];
        VideoDecoders.Jpeg!.Decode(m_File.AsSpan((int)sample.Offset, sample.Size), ref m_Rgba, out var w, out _, out _);
        return w;
    }

    [Benchmark]
    public int PlayingFrameAt60Hz()
    {
        m_Host.Step();
        return m_Player.ShownFrame;
    }
}
