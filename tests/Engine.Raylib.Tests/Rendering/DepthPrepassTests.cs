using System.Numerics;
using static Engine.Raylib.Tests.Rendering.SceneWindow;

namespace Engine.Raylib.Tests.Rendering;

/// <summary>
/// The depth pre-pass in the real window: a lit room whose pixels hide several surfaces each looks the same drawn
/// with the pre-pass as without it, and shades fewer pixels.
/// </summary>
public sealed class DepthPrepassTests
{
    /// <summary>
    /// A lit room seen through rows of pillars, drawn far to near (the order that shades most): panelled back walls and
    /// two rows of pillars behind a front row, with a cut-out panel (its program drops pixels), a half-see-through box drawn in
    /// the opaque queue and a box with a texture that has see-through texels, none of which may hide what lies behind
    /// them, and a run of more copies than an instanced draw needs.
    /// </summary>
    private static void CrowdedRoom()
    {
        MakeCamera(new Vector3(0, 2.5f, -10), new Vector3(0, 1f, 2), new Color(0.04f, 0.04f, 0.06f));
        RenderSettings.AmbientColor = new Color(0.15f, 0.15f, 0.17f);
        // panelled walls, far to near: each hides the one behind it
        for (var i = 0; i < 4; i++)
            Primitive(PrimitiveType.Cube, new Vector3(0, 3, 9.5f - i * 0.5f), new Color(0.8f, 0.8f - i * 0.1f, 0.75f), 1f, name: $"back wall {i}").Transform.LocalScale = new Vector3(30, 12, 0.2f);
        Primitive(PrimitiveType.Cube, new Vector3(0, -0.5f, 0), new Color(0.7f, 0.7f, 0.7f), 1f, name: "floor").Transform.LocalScale = new Vector3(24, 1, 20);
        for (var row = 0; row < 3; row++)
            for (var x = 0; x < 9; x++)
            {
                var o = Primitive(row == 1 ? PrimitiveType.Sphere : PrimitiveType.Cube, new Vector3(x * 2.2f - 8.8f + row * 0.7f, 1.2f, 5f - row * 2.5f),
                    new Color(0.9f, 0.6f + row * 0.1f, 0.5f), 1.8f, name: $"pillar {row},{x}");
                o.Transform.Rotation = MathX.Euler(0, x * 13f + row * 9f, 0);
            }
        // a run long enough to be drawn instanced
        var shared = new Material { Color = new Color(0.5f, 0.8f, 0.9f) };
        for (var i = 0; i < 20; i++)
        {
            var o = Primitives.Create(PrimitiveType.Cube, $"crate {i}");
            o.Transform.Position = new Vector3(i * 0.9f - 8.5f, 0.3f, -2.5f);
            o.Transform.LocalScale = Vector3.One * 0.6f;
            o.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        }
        var cutout = Primitive(PrimitiveType.Cube, new Vector3(-3, 1.5f, -4f), Color.White, 1f, name: "cut-out panel");
        cutout.Transform.LocalScale = new Vector3(3, 3, 0.2f);
        var cut = cutout.GetComponent<MeshRenderer>()!.SharedMaterial!;
        cut.SetFloat("_CutoutSize", 0.12f);
        cut.SetFloat("_FalloffSize", 0.02f);
        cut.SetVector("_CutoutPos", new Vector4(0.36f, 0.55f / (16f / 9f), 0, 0));
        Primitive(PrimitiveType.Cube, new Vector3(2.5f, 1.2f, -4f), new Color(0.2f, 0.9f, 0.3f, 0.5f), 1.6f, name: "half see-through box");
        var stripes = new Texture2D(4, 4) { FilterMode = FilterMode.Point };
        var texels = new Color[16];
        for (var i = 0; i < 16; i++) texels[i] = (i / 4) % 2 == 0 ? Color.White : new Color(1, 1, 1, 0.3f);
        stripes.SetPixels(texels);
        var striped = Primitive(PrimitiveType.Cube, new Vector3(6f, 1.2f, -4f), Color.White, 1.6f, name: "striped box");
        striped.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture = stripes;
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = MathX.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitY);
        var s = sun.AddComponent<Light>();
        s.Type = LightType.Directional;
        s.Intensity = 0.4f;
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.Yellow };
        for (var i = 0; i < 4; i++)
        {
            var lamp = new SceneObject($"lamp {i}");
            lamp.Transform.Position = new Vector3(i * 5f - 7.5f, 2.5f, 1f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = colours[i];
            l.Intensity = 2f;
            l.Range = 6f;
        }
    }

    [SkippableTheory]
    [InlineData(0)] // MenuLow
    [InlineData(2)] // GameplayLow, the level a software renderer gets
    public void A_crowded_room_looks_the_same_with_the_depth_prepass_and_shades_fewer_pixels(int level)
    {
        RaylibRenderer with = null!, without = null!;
        var on = Render(CrowdedRoom, configure: r => { r.DepthPrepass = true; r.CountWork = true; with = r; }, level: level);
        var off = Render(CrowdedRoom, configure: r => { r.DepthPrepass = false; r.CountWork = true; without = r; }, level: level);
        Assert.Empty(on.Problems);
        Assert.Empty(off.Problems);
        Assert.Equal(off.Stats.MeshDraws, on.Stats.MeshDraws);
        Assert.Equal(0, without.LastDepthDraws);
        // everything but the cut-out panel, the see-through box and the striped box lays its depth down first
        Assert.Equal(on.Stats.MeshDraws - 3, with.LastDepthDraws);
        var (worst, differing) = Difference(on.Shot, off.Shot);
        Assert.True(worst <= 4 && differing <= Width * Height / 1000, $"largest difference {worst}, {differing} pixels more than 2 apart");
        var lit = Enumerable.Range(0, Width * Height).Count(i => Brightness(At(on.Shot, (i % Width, i / Width))) > 60);
        Assert.True(lit > Width * Height / 4, $"the room is lit ({lit} bright pixels)");
        Assert.True(without.LastWork.LitSamples > 0, "the driver counted no samples");
        Assert.True(with.LastWork.LitSamples * 10 < without.LastWork.LitSamples * 6,
            $"{with.LastWork.LitSamples} lit samples with the pre-pass, {without.LastWork.LitSamples} without");
        Assert.True(with.LastWork.LightEvaluations < without.LastWork.LightEvaluations);
    }

    /// <summary>The largest channel difference between two shots, and how many pixels differ by more than 2.</summary>
    internal static (int Worst, int Differing) Difference(Host.Png a, Host.Png b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var worst = 0;
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                var d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                worst = Math.Max(worst, d);
                if (d > 2) differing++;
            }
        return (worst, differing);
    }
}
