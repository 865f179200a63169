using System.Numerics;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// A piece of a level in a screenshot: the box of the screen it is drawn in, and how to take it out of the picture.
/// A shot of the piece and a shot of the same frame without it must differ in that box: the picture shows the piece
/// where the scene has it (a piece that is not drawn, drawn elsewhere or hidden behind something else fails).
/// </summary>
internal sealed record ShotPiece(string What, int X0, int Y0, int X1, int Y1, Action Hide)
{
    /// <summary>
    /// Pixels in the box that must change when the piece leaves the picture, at the least. Two frames with game time
    /// stopped differ only where the UI animates: not at all around a piece in the scene, in a fraction of a percent
    /// of the whole screen.
    /// </summary>
    public int MinChanged { get; init; } = 40;

    /// <summary>The whole screen, for a piece drawn over all of it (a screen effect, a menu).</summary>
    public static ShotPiece FullScreen(string what, Action hide) =>
        new(what, 0, 0, Screen.Width - 1, Screen.Height - 1, hide) { MinChanged = Screen.Width * Screen.Height / 25 };

    /// <summary>
    /// The object's meshes and particles, boxed on the screen by the main camera: around the meshes' bounds, and
    /// <paramref name="radius"/> metres around the object's particle emitters and their live particles. Hiding
    /// switches them off.
    /// </summary>
    public static ShotPiece Of(SceneObject o, string what, float radius = 0.5f)
    {
        var renderers = o.GetComponentsInChildren<Renderer>(false).Where(r => r.IsActiveAndEnabled).ToArray();
        var particles = o.GetComponentsInChildren<ParticleSystem>(false).Where(p => p.IsActiveAndEnabled).ToArray();
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            for (var i = 0; i < 8; i++)
                corners.Add(b.Center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents);
        }
        foreach (var p in particles)
        {
            // around the emitter and around every live particle, wherever it has flown
            var alive = new Particle[Math.Max(1, p.ParticleCount)];
            var n = p.GetParticles(alive);
            var at = new List<Vector3> { p.Transform.Position };
            for (var k = 0; k < n; k++) at.Add(p.WorldPosition(alive[k]));
            foreach (var c in at)
                for (var i = 0; i < 8; i++)
                    corners.Add(c + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * radius);
        }
        Assert.True(corners.Count > 0, $"{what} ('{o.Name}') draws nothing: no mesh or particles under it are on");
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var s = camera.WorldToScreenPoint(c);
            if (s.Z <= 0) continue; // behind the camera
            var y = Screen.Height - 1 - s.Y;
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        var box = (X0: (int)MathF.Max(0, x0), Y0: (int)MathF.Max(0, y0), X1: (int)MathF.Min(Screen.Width - 1, x1), Y1: (int)MathF.Min(Screen.Height - 1, y1));
        Assert.True(box.X0 < box.X1 && box.Y0 < box.Y1, $"{what} ('{o.Name}') is off the screen: its box is ({x0:0},{y0:0})-({x1:0},{y1:0}) on {Screen.Width}x{Screen.Height}");
        return new ShotPiece(what, box.X0, box.Y0, box.X1, box.Y1, () =>
        {
            foreach (var r in renderers) r.Enabled = false;
            foreach (var p in particles) p.Enabled = false;
        });
    }

    /// <summary>The pixels in the box whose colour differs clearly between the two shots.</summary>
    public int Changed(Png with, Png without)
    {
        var n = 0;
        for (var y = Y0; y <= Math.Min(Y1, with.Height - 1); y++)
            for (var x = X0; x <= Math.Min(X1, with.Width - 1); x++)
            {
                var (r, g, b, _) = with[x, y];
                var (r2, g2, b2, _) = without[x, y];
                if (Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2) > 36) n++;
            }
        return n;
    }

    public override string ToString() => $"{What} in ({X0},{Y0})-({X1},{Y1})";
}
