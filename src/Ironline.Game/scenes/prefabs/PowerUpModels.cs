using System.Numerics;
using Ironline.Engine.Audio;
using Ironline.Engine.Core;
using Ironline.Engine.Mathematics;
using Ironline.Engine.Rendering;
using Ironline.Engine.UI;

namespace Ironline.Game.Scenes.Prefabs;

/// <summary>
/// The power-ups' generated meshes, icons and sound: the orb of the blast and the emitter's halo, the emitter's crystal,
/// the shock ring, the buttons' icons and the blast's boom. Each is made once per process, when first needed.
/// </summary>
internal static class PowerUpModels
{
    /// <summary>The lightning's blue and its white-hot core.</summary>
    public static readonly Color Bolt = Color.Hex("#5FD8FF");
    public static readonly Color BoltCore = Color.Hex("#F0FCFF");


    public static readonly Lazy<Mesh> Orb = new(() =>
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, Vector3.One, Color.white, 20);
        return b.ToMesh("PowerUpOrb");
    });

    /// <summary>A double-pointed crystal about one unit tall: two four-sided pyramids base to base.</summary>
    public static readonly Lazy<Mesh> Crystal = new(() =>
    {
        var b = new MeshBuilder();
        var top = new Vector3(0f, 0.55f, 0f);
        var bottom = new Vector3(0f, -0.55f, 0f);
        var rim = new Vector3[4];
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            rim[i] = new Vector3(MathF.Cos(a) * 0.32f, 0f, MathF.Sin(a) * 0.32f);
        }
        for (int i = 0; i < 4; i++)
        {
            var p = rim[i];
            var q = rim[(i + 1) % 4];
            b.AddTriangle(top, q, p, i % 2 == 0 ? BoltCore : Color.Hex("#9EEBFF"));
            b.AddTriangle(bottom, p, q, i % 2 == 0 ? Color.Hex("#7FDFFF") : Bolt);
        }
        return b.ToMesh("PowerUpCrystal");
    });

    /// <summary>A flat ring in the XZ plane, outer radius 0.5 and inner 0.42: the shock ring at scale 1.</summary>
    public static readonly Lazy<Mesh> Ring = new(() =>
    {
        var b = new MeshBuilder();
        const int segments = 64;
        const float outer = 0.5f, inner = 0.42f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0f, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0f, MathF.Sin(a1) * outer);
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0f, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0f, MathF.Sin(a1) * inner);
            b.AddQuad(i0, i1, o1, o0, Color.white);
        }
        return b.ToMesh("BlastShockRing");
    });

    /// <summary>Draws the buttons' icons and renders the blast's sound (once per process; safe on any thread).</summary>
    public static void Prewarm()
    {
        _ = Icons.Chain.Value;
        _ = Icons.Bolts.Value;
        _ = Icons.Salvo.Value;
        _ = Icons.Blast.Value;
        Clips.Boom.LoadAudioData();
    }

    /// <summary>The power-up buttons' icons, white on clear, drawn once per process.</summary>
    public static class Icons
    {
        private const int Size = 96;

        public static readonly Lazy<Sprite> Chain = new(() => Draw("IconChain", p =>
        {
            // A bolt from the lower left to a node, and forks from it to two more nodes.
            float a = Zigzag(p, new Vector2(14, 18), new Vector2(50, 52), 6f, 3);
            float b = Zigzag(p, new Vector2(50, 52), new Vector2(84, 76), 5f, 2);
            float c = Zigzag(p, new Vector2(50, 52), new Vector2(84, 30), 5f, 2);
            float nodes = MathF.Max(Dot(p, new Vector2(50, 52), 8f), MathF.Max(Dot(p, new Vector2(84, 76), 7f), Dot(p, new Vector2(84, 30), 7f)));
            return MathF.Max(MathF.Max(a, b), MathF.Max(c, nodes));
        }));

        public static readonly Lazy<Sprite> Bolts = new(() => Draw("IconBolts", p =>
        {
            float v = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = 22f + i * 26f;
                v = MathF.Max(v, Zigzag(p, new Vector2(x - 6f, 10f), new Vector2(x + 6f, 86f), 7f, 3));
            }
            return v;
        }));

        public static readonly Lazy<Sprite> Salvo = new(() => Draw("IconSalvo", p =>
        {
            float v = 0f;
            for (int i = 0; i < 3; i++)
            {
                float x = 22f + i * 26f, y0 = 14f + (i == 1 ? 10f : 0f);
                v = MathF.Max(v, Segment(p, new Vector2(x, y0), new Vector2(x, y0 + 50f), 6.5f));
                v = MathF.Max(v, Segment(p, new Vector2(x, y0 + 50f), new Vector2(x, y0 + 62f), 3.5f));
                v = MathF.Max(v, Segment(p, new Vector2(x - 9f, y0 + 4f), new Vector2(x + 9f, y0 + 4f), 3f));
            }
            return v;
        }));

        public static readonly Lazy<Sprite> Blast = new(() => Draw("IconBlast", p =>
        {
            var c = new Vector2(48f, 48f);
            var d = p - c;
            float r = d.Length();
            float angle = MathF.Atan2(d.Y, d.X);
            // A burst: eight spikes around a round core, and a ring around it all.
            float spikes = 28f + 14f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 6f);
            float burst = Mathf.Clamp01(spikes - r + 0.5f);
            float ring = Mathf.Clamp01(3f - MathF.Abs(r - 43f) + 0.5f);
            return MathF.Max(burst, ring);
        }));

        private static Sprite Draw(string name, Func<Vector2, float> alpha)
        {
            var t = new Texture2D(Size, Size) { name = name, wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, Mathf.Clamp01(alpha(new Vector2(x + 0.5f, y + 0.5f)))));
            t.Apply();
            return Sprite.Create(t);
        }

        private static float Dot(Vector2 p, Vector2 c, float radius) => Mathf.Clamp01(radius - Vector2.Distance(p, c) + 0.5f);

        private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
        {
            var ab = b - a;
            float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            return Mathf.Clamp01(halfWidth - Vector2.Distance(p, a + ab * t) + 0.5f);
        }

        /// <summary>A zigzag of <paramref name="kinks"/> kinks from a to b, thinning toward b.</summary>
        private static float Zigzag(Vector2 p, Vector2 a, Vector2 b, float width, int kinks)
        {
            var ab = b - a;
            var side = Vector2.Normalize(new Vector2(-ab.Y, ab.X)) * (ab.Length() * 0.12f);
            int n = kinks * 2;
            float v = 0f;
            var prev = a;
            for (int i = 1; i <= n; i++)
            {
                var next = a + ab * (i / (float)n) + (i == n ? Vector2.Zero : side * (i % 2 == 0 ? -1f : 1f));
                float w = width * (1f - 0.5f * (i - 1) / n);
                v = MathF.Max(v, Segment(p, prev, next, w * 0.5f));
                prev = next;
            }
            return v;
        }
    }

    /// <summary>Synthesised clips, made once per process.</summary>
    public static class Clips
    {
        private static readonly Lazy<AudioClip> _boom = new(MakeBoom);

        /// <summary>The blast: a sharp crack, a deep falling boom and a long rushing roar.</summary>
        public static AudioClip Boom => _boom.Value;

        private static AudioClip MakeBoom()
        {
            const int rate = 22050;
            const float seconds = 3.2f;
            return AudioClip.Create("BlastBoom", (int)(rate * seconds), rate, buffer =>
            {
                var rng = new SeededRandom(211);
                float low = 0f, lower = 0f, phase = 0f;
                for (int i = 0; i < buffer.Length; i++)
                {
                    float t = i / (float)rate;
                    float white = (float)rng.NextDouble() * 2f - 1f;
                    low += (white - low) * 0.12f;
                    lower += (low - lower) * 0.04f;
                    float crack = white * MathF.Exp(-t * 40f) * 0.9f;
                    // A sine falling from 70 Hz to 28 Hz.
                    float freq = 28f + 42f * MathF.Exp(-t * 2.2f);
                    phase += 2f * MathF.PI * freq / rate;
                    float boom = MathF.Sin(phase) * MathF.Exp(-t * 1.3f) * 0.8f;
                    float roar = (low * 0.9f + lower * 2.4f) * MathF.Min(1f, t * 6f) * MathF.Exp(-t * 0.9f);
                    buffer[i] = Math.Clamp(crack + boom + roar, -1f, 1f) * 0.9f;
                }
            });
        }
    }
}
