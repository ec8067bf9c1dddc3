using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Draws the world's particles as flat shapes in screen space: world particles projected through the main
/// camera (their size shrinking with distance), screen particles from the reference screen. Soft circles
/// are two discs, a faint wide one under a solid one; sparkles are a thin cross.
/// </summary>
internal static class ParticleRenderer
{
    public static int Draw(ParticleSystem particles, ParticleLayer layer, Camera? camera, int width, int height, Vector2 shake)
    {
        var live = particles.Live;
        if (live.Length == 0) return 0;
        float scale = height / ParticleSystem.ReferenceHeight;
        float refLeft = width / 2f - 540f * scale;
        float focal = camera is null ? 0 : height / (2 * MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2));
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
                var s = camera.WorldToScreenPoint(p.Position);
                if (s.Z <= camera.NearClip) continue;
                at = new Vector2(s.X, height - s.Y);
                size = p.CurrentSize * focal / s.Z;
            }
            at += shake;
            if (size < 0.5f) continue;
            var c = p.CurrentColor;
            if (c.A <= 0.004f) continue;
            var rc = ToColor(c);
            switch (p.Shape)
            {
                case ParticleShape.Circle:
                    Raylib.DrawCircleV(at, size * 1.35f, ToColor(c.WithAlpha(c.A * 0.35f)));
                    Raylib.DrawCircleV(at, size, rc);
                    break;
                case ParticleShape.Square:
                    Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size * 2, size * 1.3f), new Vector2(size, size * 0.65f), p.Rotation * MathX.Rad2Deg, rc);
                    break;
                case ParticleShape.Star:
                    {
                        float deg = p.Rotation * MathX.Rad2Deg;
                        float thin = MathF.Max(1.5f, size * 0.28f);
                        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size * 2.4f, thin), new Vector2(size * 1.2f, thin / 2), deg, rc);
                        Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, size * 2.4f, thin), new Vector2(size * 1.2f, thin / 2), deg + 90, rc);
                        Raylib.DrawCircleV(at, size * 0.4f, rc);
                        break;
                    }
                case ParticleShape.Ring:
                    Raylib.DrawRing(at, size * 0.75f, size, 0, 360, 24, rc);
                    break;
            }
            drawn++;
        }
        return drawn;
    }

    private static RColor ToColor(PlushWorks.Engine.Color c) => UiRenderer.ToColor(c);
}
