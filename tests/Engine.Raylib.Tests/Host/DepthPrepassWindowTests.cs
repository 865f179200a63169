/*
 * Compares two renderings of the same frame by pixels and by the renderer's own work counters. The
 * theory hands Script.Frame to ShippedGameWindow.Play; Frame waits for the raid's player, lets the
 * scene settle, then hangs a one-time callback on the host's AfterSceneDrawn. That callback draws
 * the frame it is given without and then with the pre-pass, and leaves pixels and counters in the
 * script's public fields. A later Frame call asks for the quit, so the test reads those fields
 * only once Play has returned.
 */
using System.Numerics;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: one frame of each level's raid (its busiest room, where the player comes in), drawn
/// twice, with the depth pre-pass and without it, looks the same both ways, and the pre-pass shades fewer samples with
/// fewer light evaluations. (The menus draw no meshes of a scene: the pre-pass has nothing to do there.)
/// </summary>
public sealed class DepthPrepassWindowTests
{
    private sealed class Script(string level, Vector3? stand)
    {
        /// <summary>
        /// float.MaxValue marks that the player has not been set up yet; afterwards it holds the
        /// game time from which the comparison may run.
        /// </summary>
        private float m_CompareAt = float.MaxValue;
        private bool m_Compared;

        /// <summary>
        /// Both stay null until the callback has run, which is how the test tells a run that never
        /// compared from one that did.
        /// </summary>
        public byte[]? With, Without;
        public int Width, Height;
        public RaylibRenderer.Stats StatsWith, StatsWithout;
        public RaylibRenderer.Work WorkWith, WorkWithout;
        public int DepthDraws;

        public void Frame()
        {
            if (m_Compared)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            if (m_CompareAt == float.MaxValue)
            {
                var player = ShippedGameWindow.RaidPlayer(level);
                // Nothing is changed yet, so the next call simply tries again until the level has
                // its player.
                if (player is null) return;
                player.Effects!.GraceMode = true;
                // A null stand leaves the player where the level put them.
                if (stand is { } at) player.Movement!.Teleport(at, Quaternion.Identity, 0f);
                m_CompareAt = Time.TimeSinceStart + 2.5f;
                return;
            }
            // A callback already hanging there means the comparison is waiting for its draw, so no
            // second one is added.
            if (Time.TimeSinceStart < m_CompareAt || ShippedGameWindow.Host is not { } host || host.AfterSceneDrawn is not null) return;
            host.AfterSceneDrawn = frame =>
            {
                // Unhooked before any drawing, so the comparison runs once even if something below
                // throws.
                host.AfterSceneDrawn = null;
                var renderer = host.Renderer;
                renderer.CountWork = true;
                try
                {
                    renderer.DepthPrepass = false;
                    renderer.Draw(frame);
                    // Pixels and counters must be taken before the second Draw, which overwrites
                    // the screen and the renderer's Last values.
                    Without = Pixels(out Width, out Height);
                    StatsWithout = renderer.LastStats;
                    WorkWithout = renderer.LastWork;
                    renderer.DepthPrepass = true;
                    renderer.Draw(frame);
                    With = Pixels(out _, out _);
                    StatsWith = renderer.LastStats;
                    WorkWith = renderer.LastWork;
                    DepthDraws = renderer.LastDepthDraws;
                }
                finally
                {
                    // Put back even when a read-back assertion fails, so the renderer goes on with
                    // counting off and the pre-pass on.
                    renderer.CountWork = false;
                    renderer.DepthPrepass = true;
                }
                m_Compared = true;
            };
        }

        private static byte[] Pixels(out int width, out int height)
        {
            // raylib batches its draws; flushing the batch puts what is still queued on the screen
            // before it is read.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var path = Path.Combine(Path.GetTempPath(), $"raidmerge-prepass-{Guid.NewGuid():N}.png");
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                Assert.True(Raylib_cs.Raylib.ExportImage(image, path), "the screen could not be read");
                var png = Png.Read(path);
                width = png.Width;
                height = png.Height;
                var bytes = new byte[width * height * 4];
                for (var y = 0; y < height; y++)
                    for (var x = 0; x < width; x++)
                    {
                        var (r, g, b, a) = png[x, y];
                        // Rows run one after another with four bytes a pixel: at width 100, x 3
                        // and y 2 start at (2 * 100 + 3) * 4 = 812.
                        var i = (y * width + x) * 4;
                        bytes[i] = r; bytes[i + 1] = g; bytes[i + 2] = b; bytes[i + 3] = a;
                    }
                return bytes;
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(image);
                // The copy has to come before the delete below, and is made only when the variable
                // names a folder and the export wrote a file.
                if (Environment.GetEnvironmentVariable("RAIDMERGE_KEEP_SHOTS") is { Length: > 0 } keep && File.Exists(path))
                    File.Copy(path, Path.Combine(keep, $"prepass-{Guid.NewGuid():N}.png"), true);
                File.Delete(path);
            }
        }
    }

    [SkippableTheory]
    [InlineData("Data/Scenes/Manor/ManorHall.json", "manor-foyer", false, 0f, 0f)]
    [InlineData("Data/Scenes/Marsh/Boathouse.json", "boathouse", true, -5f, 4f)]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json", "gatehouse", true, 0f, -4.5f)]
    [InlineData("Data/Scenes/Marsh/Chapel.json", "chapel", true, 0f, -5.5f)]
    public void A_frame_looks_the_same_drawn_with_the_depth_prepass_and_shades_less(string level, string name, bool moved, float x, float z)
    {
        // With moved false, x and z are ignored and the player keeps the level's own starting
        // place.
        var script = new Script(level, moved ? new Vector3(x, 0, z) : null);
        ShippedGameWindow.Play(script.Frame, $"prepass-{name}", 4000);
        Assert.True(script.With is not null && script.Without is not null, "the frame was never compared");
        Assert.True(script.StatsWith.MeshDraws > 0, "the frame drew no meshes");
        // Equal mesh counts rule out that the savings checked below come from meshes left out of
        // one drawing.
        Assert.Equal(script.StatsWithout.MeshDraws, script.StatsWith.MeshDraws);
        var worst = 0;
        var differing = 0;
        for (var i = 0; i < script.With!.Length; i += 4)
        {
            // The largest difference of the three colour channels, alpha left out: (10, 20, 30)
            // against (11, 17, 30) gives 3 and counts as differing.
            var d = Math.Max(Math.Abs(script.With[i] - script.Without![i]), Math.Max(Math.Abs(script.With[i + 1] - script.Without[i + 1]), Math.Abs(script.With[i + 2] - script.Without[i + 2])));
            worst = Math.Max(worst, d);
            if (d > 2) differing++;
        }
        // The limit is an integer division: 1280 by 720 is 921600 pixels, of which 921 may differ.
        var pixels = script.Width * script.Height;
        // the same sums may round a step apart; what differs more is the vats' see-through glass, which now shows what
        // stands inside it rather than what happened to be drawn before it
        Assert.True(differing <= pixels / 1000, $"{differing} of {pixels} pixels more than 2 apart (largest difference {worst})");
        // Half is rounded down: of 101 mesh draws, at least 51 must have gone through the
        // pre-pass.
        Assert.True(script.DepthDraws > script.StatsWith.MeshDraws / 2, $"{script.DepthDraws} of {script.StatsWith.MeshDraws} draws laid their depths down first");
        // Checked first, so that a driver reporting zero fails with this message and not as a
        // missing saving in the next comparison.
        Assert.True(script.WorkWithout.LitSamples > 0, "the driver counted no samples");
        Assert.True(script.WorkWith.LitSamples < script.WorkWithout.LitSamples, $"{script.WorkWith.LitSamples} lit samples with the pre-pass, {script.WorkWithout.LitSamples} without");
        Assert.True(script.WorkWith.LightEvaluations < script.WorkWithout.LightEvaluations,
            $"{script.WorkWith.LightEvaluations} light evaluations with the pre-pass, {script.WorkWithout.LightEvaluations} without");
        Console.WriteLine(FormattableString.Invariant($"{name}: {script.StatsWith.MeshDraws} draws ({script.DepthDraws} laid down first); lit samples {script.WorkWithout.LitSamples} -> {script.WorkWith.LitSamples}, light evaluations {script.WorkWithout.LightEvaluations} -> {script.WorkWith.LightEvaluations}, fragments shaded {script.WorkWithout.FragmentsShaded} -> {script.WorkWith.FragmentsShaded}"));
    }
}
