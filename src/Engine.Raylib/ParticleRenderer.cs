/*
 * Builds a white, alpha-only shape atlas on the first draw that has particles, then tints and
 * places one quad per visible particle. Both Draw overloads end in the span version, which handles
 * a single layer per call, skips what is too near, too small or too faint, and returns how many
 * quads it issued. Loading, drawing and Dispose need Raylib's window and graphics context to be
 * alive.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Draws the world's particles as flat shapes in screen space: world particles projected through the main
/// camera (their size shrinking with distance), screen particles from the reference screen. Every shape
/// is a cell of one small atlas (a soft disc, a ring, a four-pointed sparkle, a square), so a frame of
/// particles is one batch of quads.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private const int Cell = 64;
    private RTexture _atlas;
    private bool _loaded;

    private void EnsureAtlas()
    {
        if (_loaded) return;
        _loaded = true;
        var img = Raylib.GenImageColor(Cell * 4, Cell, new RColor(255, 255, 255, 0));
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                // Samples at pixel centres and maps the cell to -1..1, so x = 0 gives about -0.984
                // and x = 63 about 0.984.
                float px = (x + 0.5f) / Cell * 2 - 1, py = (y + 0.5f) / Cell * 2 - 1;
                float r = MathF.Sqrt(px * px + py * py);
                // soft disc: solid in the middle, fading over the outer third
                float disc = Math.Clamp((1 - r) / 0.35f, 0, 1);
                // Full at radius 0.82 and zero at 0.68 and 0.96, so the ring fades out before the
                // cell's edge.
                float ring = Math.Clamp(1 - MathF.Abs(r - 0.82f) / 0.14f, 0, 1);
                float ax = MathF.Abs(px), ay = MathF.Abs(py);
                // Weighting the smaller coordinate by 7 leaves thin arms along the axes; the
                // second term adds a round core, and the sum can pass 1, hence the cap below.
                float star = Math.Clamp(1.2f - (MathF.Min(ax, ay) * 7f + MathF.Max(ax, ay) * 1.1f), 0, 1) + Math.Clamp((0.3f - r) / 0.15f, 0, 1);
                float square = ax < 0.92f && ay < 0.92f ? 1 : 0;
                // The order here fixes the cell numbers that Draw picks by shape.
                float[] cells = { disc * disc * (3 - 2 * disc), ring, MathF.Min(1, star), square };
                for (int c = 0; c < 4; c++)
                    Raylib.ImageDrawPixel(ref img, c * Cell + x, y, new RColor(255, 255, 255, (int)(cells[c] * 255)));
            }
        _atlas = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
    }

    public int Draw(ParticleSystem particles, ParticleLayer layer, Camera? camera, int width, int height, Vector2 shake) =>
        Draw(particles.Live, layer, camera, width, height, shake);

    public int Draw(ReadOnlySpan<Particle> live, ParticleLayer layer, Camera? camera, int width, int height, Vector2 shake)
    {
        if (live.Length == 0) return 0;
        EnsureAtlas();
        float scale = height / ParticleSystem.ReferenceHeight;
        // Reference x = 540 lands on the window's middle: at width 1920 and scale 0.5 the left
        // edge is 960 - 270 = 690.
        float refLeft = width / 2f - 540f * scale;
        // Pixels per world unit at depth 1; a 90 degree view 1000 pixels high gives 500.
        float focal = camera is null ? 0 : height / (2 * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2));
        Matrix4x4 view = default, proj = default;
        if (camera is not null)
        {
            view = camera.View;
            proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.FieldOfView * MathX.Deg2Rad, width / (float)Math.Max(1, height), camera.NearClip, camera.FarClip);
        }
        int drawn = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Layer != layer) continue;
            Vector2 at;
            float size;
            if (p.OnScreen)
            {
                at = new Vector2(refLeft + p.Position.X * scale, height - p.Position.Y * scale);
                size = p.CurrentSize * scale;
            }
            else
            {
                if (camera is null) continue;
                var v = Vector3.Transform(p.Position, view);
                // The camera looks down negative Z, so depth is positive in front; the near test
                // also keeps the divisions below away from zero.
                float depth = -v.Z;
                if (depth <= camera.NearClip) continue;
                var clip = Vector4.Transform(new Vector4(v, 1), proj);
                at = new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
                size = p.CurrentSize * focal / depth;
            }
            at += shake;
            if (size < 0.5f) continue;
            var c = p.CurrentColor;
            if (c.A <= 0.004f) continue;
            int cell = p.Shape switch { ParticleShape.Circle => 0, ParticleShape.Ring => 1, ParticleShape.Star => 2, _ => 3 };
            // Size is a half-width: 10 gives a 20 x 20 quad, or 20 x 13 for a square.
            float w = size * 2, h = p.Shape == ParticleShape.Square ? size * 1.3f : size * 2;
            var source = new Rectangle(cell * Cell, 0, Cell, Cell);
            var dest = new Rectangle(at.X, at.Y, w, h);
            // The half-size origin makes the position both the quad's centre and its pivot.
            Raylib.DrawTexturePro(_atlas, source, dest, new Vector2(w / 2, h / 2), p.Rotation * MathX.Rad2Deg, UiRenderer.ToColor(c));
            drawn++;
        }
        return drawn;
    }

    public void Dispose()
    {
        if (_loaded && _atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        // Lets a later Draw rebuild the atlas and a second Dispose do nothing.
        _loaded = false;
    }
}
