/*
 * Draws the particle effects gathered by SceneCollector as immediate-mode rlgl geometry. Draw
 * takes the camera axes from the view matrix and hands each effect to the painter for its kind;
 * rain becomes lines, and the others queue soft-dot quads through Billboard. Nothing is remembered
 * between frames: each painter rebuilds a particle from its index, through Hash01, and from the
 * scene's Time, so Collect must have run for the frame first. Painters that switch to additive
 * blending put alpha blending back before they return. ThunderFlash stands apart from the drawing:
 * SceneCollector calls it for the storm's brightness.
 */
using System.Numerics;
using Raylib_cs;
using Tankline.Engine;

namespace Tankline.Desktop.Rendering;

/// <summary>
/// The particle effects as camera-facing quads and streaks: rain round the camera, dust, sparkles, spray and
/// fire, each moving by the frame's time alone (no state kept per particle).
/// </summary>
internal sealed class ParticlePainter
{
    private readonly SceneCollector _scene;
    private readonly TextureLibrary _textures;

    public ParticlePainter(SceneCollector scene, TextureLibrary textures)
    {
        _scene = scene;
        _textures = textures;
    }

    private float Time => _scene.Time;

    public void Draw(Matrix4x4 view, Vector3 camPos)
    {
        if (_scene.Effects.Count == 0) return;
        // camera axes from the raylib view (rows of its rotation), mirrored X undone
        var right = -new Vector3(view.M11, view.M12, view.M13);
        var up = new Vector3(view.M21, view.M22, view.M23);
        foreach (var (fx, pos, scale) in _scene.Effects)
        {
            switch (fx.Kind)
            {
                case ParticleKind.Rain: DrawRain(fx, camPos); break;
                case ParticleKind.Thunder: break; // lights the sky and the world instead
                case ParticleKind.Dust: DrawPuffs(fx, pos, scale, right, up, rising: true, additive: false); break;
                case ParticleKind.Sparkle: DrawSparkles(fx, pos, scale, right, up); break;
                case ParticleKind.Spray: DrawSpray(fx, pos, scale, right, up); break;
                case ParticleKind.Fire: DrawFire(fx, pos, scale, right, up); break;
                // A new kind needs a case above, even an empty one like thunder's, or the frame
                // stops here.
                default: throw new InvalidOperationException($"no painter for particles of kind {fx.Kind}");
            }
        }
        // Unbinds the soft dot, so whatever is drawn next does not pick it up.
        Rlgl.SetTexture(0);
    }

    private void DrawRain(ParticleEffect fx, Vector3 cam)
    {
        int count = Math.Clamp(fx.Count, 200, 3000);
        // the drops fill a box around the camera; a smaller box than asked keeps them dense where they are seen
        float box = Math.Clamp(fx.Area.X * 0.6f, 12f, 60f), height = Math.Clamp(fx.Area.Y * 0.6f, 8f, 30f);
        // Units per second: in a box 24 high a drop starts again at the top every 1.5 seconds.
        const float fall = 16f;
        var c = fx.Colour;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < count; i++)
        {
            // Three seeds per drop that no other drop shares, so the axes vary independently and a
            // drop keeps its place from frame to frame.
            float hx = Hash01(i * 3 + 1), hz = Hash01(i * 3 + 2), hy = Hash01(i * 3 + 3);
            // drops live in a box that moves with the camera in whole steps, so they do not slide along with it
            float x = cam.X + (Wrap(hx * box - cam.X, box) - box * 0.5f);
            // With a box of 30 and hz 0.5, a camera at 10 gives 10 + (5 - 15) = 0 and one at 11
            // gives 11 + (4 - 15) = 0: the drop stands still in the world. At 16 it has left the
            // box behind the camera and comes back in front, at 30.
            float z = cam.Z + (Wrap(hz * box - cam.Z, box) - box * 0.5f);
            // Height is tied to the camera: the wrapped distance grows with time, taking the drop
            // from half a box above the eye to half a box below.
            float y = cam.Y + height * 0.5f - Wrap(hy * height + Time * fall, height);
            byte a = SceneRenderer.B(c.A * (0.35f + 0.3f * hx));
            Rlgl.Color4ub(SceneRenderer.B(c.R * 0.85f), SceneRenderer.B(c.G * 0.9f), SceneRenderer.B(c.B), a);
            Rlgl.Vertex3f(x, y, z);
            // The upper end has a third of the opacity, so the streak fades out behind the falling
            // drop.
            Rlgl.Color4ub(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), (byte)(a / 3));
            Rlgl.Vertex3f(x + 0.05f, y + 0.7f, z + 0.03f);
        }
        Rlgl.End();
    }

    /// <summary>
    /// The remainder in C# keeps the sign of v, so m is added and the remainder taken again: -7 in
    /// 5 gives -2, then 3. The result lies from 0 up to but not including m, which must be above
    /// zero.
    /// </summary>
    private static float Wrap(float v, float m) => ((v % m) + m) % m;

    private void DrawPuffs(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up, bool rising, bool additive)
    {
        int count = Math.Clamp(fx.Count, 1, 400);
        var area = fx.Area * scale;
        var c = fx.Colour;
        if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            float life = 2.2f + Hash01(i * 7) * 1.5f;
            // Age runs from 0 to 1 and starts over. The hashed share of the life shifts each puff,
            // so they do not all start together: at time 2, with life 3 and hash 0.5, 3.5 wraps to
            // 0.5 and the age is 0.17.
            float age = Wrap(Time + Hash01(i * 7 + 1) * life, life) / life;
            var p = pos + new Vector3((Hash01(i * 7 + 2) - 0.5f) * area.X, (Hash01(i * 7 + 3) - 0.5f) * area.Y, (Hash01(i * 7 + 4) - 0.5f) * area.Z);
            if (rising) p.Y += age * 1.6f;
            float size = (0.35f + Hash01(i * 7 + 5) * 0.5f) * (rising ? 0.6f + age * 1.4f : 1f);
            // The sine is zero at both ends of the life, which hides the jump back to the start.
            float alpha = c.A * MathF.Sin(age * MathF.PI) * (rising ? 0.45f : 0.7f);
            Billboard(p, right, up, size, new Color(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(alpha)));
        }
        Rlgl.End();
        // Sends the queued quads to the card now, under the blend mode they were made for.
        Rlgl.DrawRenderBatchActive();
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Water thrown out and falling back: bright droplets along arcs, with a soft mist.</summary>
    private void DrawSpray(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 400);
        var area = fx.Area * scale;
        var c = fx.Colour;
        Rlgl.SetTexture(_textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            const float life = 1.1f;
            float age = Wrap(Time + Hash01(i * 11) * life, life) / life;
            var start = pos + new Vector3((Hash01(i * 11 + 1) - 0.5f) * area.X * 0.3f, area.Y * 0.25f, (Hash01(i * 11 + 2) - 0.5f) * area.Z * 0.3f);
            var vel = new Vector3((Hash01(i * 11 + 3) - 0.5f) * area.X, area.Y * (0.6f + Hash01(i * 11 + 4) * 0.6f), (Hash01(i * 11 + 5) - 0.5f) * area.Z);
            float t = age * life;
            // The throw is linear in t and the fall quadratic, 6.86 t² in all: after half a second
            // a droplet is 1.7 units below its straight path.
            var p = start + vel * t * 0.8f + new Vector3(0, -4.9f * t * t * 1.4f, 0);
            // Every fourth particle is mist, large, faint and growing; the rest are small bright
            // droplets. An effect with a count of 1 shows only mist.
            bool mist = i % 4 == 0;
            float size = mist ? 0.35f + age * 0.6f : 0.07f + Hash01(i * 11 + 6) * 0.06f;
            float alpha = c.A * (mist ? 0.22f : 0.85f) * (1 - age);
            Billboard(p, right, up, size, new Color(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(alpha)));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Flickering flame: tongues of orange turning red and thin as they rise, over a glowing yellow core.</summary>
    private void DrawFire(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 300);
        var area = fx.Area * scale;
        var c = fx.Colour;
        float width = MathF.Max(area.X, area.Z);
        Rlgl.SetTexture(_textures.SoftDot.Id);
        // The tongues go first with alpha blending, then the core is added on top of them; the
        // other order would cover the glow.
        for (int pass = 0; pass < 2; pass++)
        {
            bool core = pass == 1;
            if (core) Rlgl.SetBlendMode(BlendMode.Additive);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < count; i++)
            {
                // The core reuses the seeds of every third tongue, so it sways with that tongue.
                // Halving its age below keeps it to the lower half of the path.
                if (core && i % 3 != 0) continue;
                float life = 0.55f + Hash01(i * 13) * 0.5f;
                float age = Wrap(Time + Hash01(i * 13 + 1) * life, life) / life;
                if (core) age *= 0.5f;
                float sway = MathF.Sin(Time * 5f + i) * 0.12f * width * age;
                // The spread shrinks from 0.5 to 0.1 with age, drawing the tongues together
                // towards the tip, while the sway grows from nothing so the root stays put.
                float spread = (1 - age * 0.8f) * 0.5f;
                var p = pos + new Vector3((Hash01(i * 13 + 2) - 0.5f) * width * spread + sway, (age - 0.35f) * area.Y, (Hash01(i * 13 + 3) - 0.5f) * width * spread);
                float size = width * (core ? 0.28f : 0.38f) * (1.1f - age * 0.75f);
                float flicker = 0.8f + 0.2f * MathF.Sin(Time * 23f + i * 2.3f);
                Color col;
                if (core) col = new Color((byte)255, (byte)200, (byte)90, SceneRenderer.B(0.35f * flicker * (1 - age)));
                else
                {
                    // Reaches 1 at two thirds of the life. Green is then down to 40% and blue to
                    // 20%, so an orange of 1, 0.6, 0.2 has become a red of 1, 0.24, 0.04.
                    var k = MathF.Min(1, age * 1.5f);
                    col = new Color(SceneRenderer.B(c.R), SceneRenderer.B(c.G * (1 - 0.6f * k)), SceneRenderer.B(c.B * (1 - 0.8f * k)), SceneRenderer.B(0.7f * flicker * (1 - age)));
                }
                Billboard(p, right, up, size, col);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawSparkles(ParticleEffect fx, Vector3 pos, Vector3 scale, Vector3 right, Vector3 up)
    {
        int count = Math.Clamp(fx.Count, 1, 200);
        var area = fx.Area * scale;
        var c = fx.Colour;
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_textures.SoftDot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            float a = Hash01(i * 5) * MathF.Tau + Time * (0.6f + Hash01(i * 5 + 1));
            // Between 0.2 and 0.5 of the area, so the circling sparkles stay inside its width and
            // depth.
            float r = 0.5f * (0.4f + Hash01(i * 5 + 2) * 0.6f);
            // One climb takes 1 / 0.35, about 2.9 seconds; the sine of rise in the alpha below
            // hides the drop back to the bottom.
            float rise = Wrap(Time * 0.35f + Hash01(i * 5 + 3), 1f);
            var p = pos + new Vector3(MathF.Cos(a) * r * area.X, (rise - 0.5f) * area.Y, MathF.Sin(a) * r * area.Z);
            float twinkle = 0.5f + 0.5f * MathF.Sin(Time * 7f + i * 1.7f);
            float size = 0.12f + 0.22f * twinkle;
            Billboard(p, right, up, size, new Color(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(c.A * (0.35f + 0.65f * twinkle) * MathF.Sin(rise * MathF.PI))));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Must be called between Begin(Quads) and End. The size is half an edge, so 0.5 gives a quad
    /// one unit wide when the axes have unit length.
    /// </summary>
    private static void Billboard(Vector3 p, Vector3 right, Vector3 up, float size, Color c)
    {
        var r = right * size; var u = up * size;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); V(p - r + u);
        Rlgl.TexCoord2f(0, 1); V(p - r - u);
        Rlgl.TexCoord2f(1, 1); V(p + r - u);
        Rlgl.TexCoord2f(1, 0); V(p + r + u);
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>Thunder <paramref name="t"/> seconds into a storm: a double flash at once, then again now and then.</summary>
    internal static float ThunderFlash(float t)
    {
        const float period = 11f;
        if (t < 0) return 0;
        int n = (int)MathF.Floor(t / period);
        // The first flash comes at once; later ones start up to 6 seconds into their 11 second
        // period. A flash lasts 0.6 seconds, so it ends well before the next period.
        float offset = n == 0 ? 0 : Hash01(n) * 6f;
        float local = t - n * period - offset;
        if (local < 0 || local > 0.6f) return 0;
        float a = MathF.Exp(-local * 14f);
        // The second, weaker flash joins at 0.22 seconds. At 0.3 seconds the first has sunk to
        // 0.015 and the second stands at 0.36, together about 0.37.
        float b = local > 0.22f ? MathF.Exp(-(local - 0.22f) * 10f) * 0.8f : 0;
        return MathF.Min(1f, a + b);
    }

    /// <summary>
    /// Scrambles n by wrapping multiplications and shifts, and scales the low 16 bits to 0 to 1,
    /// both ends included. The same n gives the same value, which the painters rely on to keep
    /// particles steady; 0 gives 0.
    /// </summary>
    internal static float Hash01(int n)
    {
        uint h = (uint)n * 2654435761u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }
}
