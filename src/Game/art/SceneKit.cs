using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// The workshop's colours: soft and warm, cream paper, peach and coral, honey and mint, cocoa text.
/// Every scene takes its colours from here so the screens read as one game.
/// </summary>
public static class Palette
{
    /// <summary>Behind everything: the warm cream of the workshop wall.</summary>
    public static readonly Color Cream = Color.FromHex("#FFF3E4");
    /// <summary>Cards and panels.</summary>
    public static readonly Color Paper = Color.FromHex("#FFFBF5");
    public static readonly Color Peach = Color.FromHex("#F9C9A8");
    /// <summary>Primary buttons (play, photo).</summary>
    public static readonly Color Coral = Color.FromHex("#CC5A3B");
    public static readonly Color CoralDeep = Color.FromHex("#A8462D");
    /// <summary>Accents, stars, progress fill.</summary>
    public static readonly Color Honey = Color.FromHex("#BC7C1E");
    /// <summary>Glows and halos: decoration only, never behind text or as the only sign of something.</summary>
    public static readonly Color HoneyLight = Color.FromHex("#F2B84B");
    public static readonly Color HoneyDeep = Color.FromHex("#9A6414");
    /// <summary>Go-on buttons (next, done).</summary>
    public static readonly Color Mint = Color.FromHex("#3F9479");
    public static readonly Color MintDeep = Color.FromHex("#2F7A62");
    public static readonly Color Berry = Color.FromHex("#BF5A74");
    public static readonly Color Sky = Color.FromHex("#4680B6");
    public static readonly Color SkyDeep = Color.FromHex("#35668F");
    /// <summary>Body text and titles.</summary>
    public static readonly Color Cocoa = Color.FromHex("#5B4036");
    /// <summary>Secondary text, hints.</summary>
    public static readonly Color CocoaSoft = Color.FromHex("#806458");
    /// <summary>The empty part of bars.</summary>
    public static readonly Color Track = Color.FromHex("#EEDFD2");
    /// <summary>Lines and soft edges of cards.</summary>
    public static readonly Color Edge = Color.FromHex("#EAD3C2");
    /// <summary>A dimming layer behind pop-ups.</summary>
    public static readonly Color Scrim = new(0.36f, 0.25f, 0.21f, 0.45f);
    /// <summary>Errors and warnings on screen.</summary>
    public static readonly Color Alert = Color.FromHex("#C8553D");
    public static readonly Color White = Color.White;

    /// <summary>The lip colour that goes with a button face.</summary>
    public static Color DeepOf(Color face)
    {
        if (face == Coral) return CoralDeep;
        if (face == Mint) return MintDeep;
        if (face == Honey) return HoneyDeep;
        if (face == Sky) return SkyDeep;
        return new Color(face.R * 0.82f, face.G * 0.8f, face.B * 0.8f, face.A);
    }
}

/// <summary>The icons of the interface, drawn in code (white on clear; an image's colour tints them) and baked at content build time (<see cref="BakedIcons"/>).</summary>
public static class Icons
{
    private const int Size = 96;
    private static readonly Dictionary<string, Sprite> _cache = new();

    public static Sprite Play => Get("play", d => d.Polygon(new(-0.42f, 0.62f), new(0.62f, 0f), new(-0.42f, -0.62f)));
    public static Sprite Next => Get("next", d =>
    {
        d.Stroke(0.13f, new(-0.62f, 0), new(0.52f, 0));
        d.Stroke(0.13f, new(0.08f, 0.46f), new(0.56f, 0), new(0.08f, -0.46f));
    });
    public static Sprite Back => Get("back", d =>
    {
        d.Stroke(0.13f, new(0.62f, 0), new(-0.52f, 0));
        d.Stroke(0.13f, new(-0.08f, 0.46f), new(-0.56f, 0), new(-0.08f, -0.46f));
    });
    public static Sprite Check => Get("check", d => d.Stroke(0.14f, new(-0.58f, 0.02f), new(-0.16f, -0.42f), new(0.6f, 0.46f)));
    public static Sprite Close => Get("close", d =>
    {
        d.Stroke(0.13f, new(-0.48f, -0.48f), new(0.48f, 0.48f));
        d.Stroke(0.13f, new(-0.48f, 0.48f), new(0.48f, -0.48f));
    });
    public static Sprite Camera => Get("camera", d =>
    {
        d.Custom(p =>
        {
            float body = Sdf.RoundBox(p - new Vector2(0, -0.08f), new(0.78f, 0.5f), 0.16f);
            float bump = Sdf.RoundBox(p - new Vector2(-0.18f, 0.46f), new(0.26f, 0.14f), 0.07f);
            float shape = MathF.Min(body, bump);
            float lensHole = Sdf.Circle(p - new Vector2(0, -0.1f), 0.34f);
            float lens = Sdf.Circle(p - new Vector2(0, -0.1f), 0.2f);
            return MathF.Min(MathF.Max(shape, -lensHole), lens);
        });
    });
    public static Sprite Save => Get("save", d =>
    {
        d.Stroke(0.12f, new(0, 0.66f), new(0, -0.18f));
        d.Stroke(0.12f, new(-0.34f, 0.14f), new(0, -0.2f), new(0.34f, 0.14f));
        d.Stroke(0.12f, new(-0.62f, -0.22f), new(-0.62f, -0.6f), new(0.62f, -0.6f), new(0.62f, -0.22f));
    });
    public static Sprite Lock => Get("lock", d =>
    {
        d.Custom(p =>
        {
            float body = Sdf.RoundBox(p - new Vector2(0, -0.28f), new(0.56f, 0.4f), 0.12f);
            var q = p - new Vector2(0, 0.14f);
            float ring = MathF.Abs(Sdf.Circle(q, 0.34f)) - 0.1f;
            ring = MathF.Max(ring, -q.Y); // upper half only
            float legs = MathF.Min(Sdf.Segment(p, new(-0.34f, 0.14f), new(-0.34f, -0.1f)), Sdf.Segment(p, new(0.34f, 0.14f), new(0.34f, -0.1f))) - 0.1f;
            float keyhole = Sdf.Circle(p - new Vector2(0, -0.22f), 0.1f);
            return MathF.Max(MathF.Min(body, MathF.Min(ring, legs)), -keyhole);
        });
    });
    public static Sprite Star => Get("star", d =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.78f : 0.34f;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.04f);
        }
        d.Polygon(pts);
    });
    public static Sprite Swipe => Get("swipe", d =>
    {
        d.Stroke(0.11f, new(-0.6f, 0), new(0.6f, 0));
        d.Stroke(0.11f, new(-0.24f, 0.34f), new(-0.62f, 0), new(-0.24f, -0.34f));
        d.Stroke(0.11f, new(0.24f, 0.34f), new(0.62f, 0), new(0.24f, -0.34f));
    });
    /// <summary>A soft round dot (bullets, bar caps).</summary>
    public static Sprite Dot => Get("dot", d => d.Custom(p => Sdf.Circle(p, 0.7f)));
    /// <summary>A needle and thread for stuffing.</summary>
    public static Sprite Fill => Get("fill", d =>
    {
        d.Custom(p =>
        {
            float cloud = MathF.Min(Sdf.Circle(p - new Vector2(-0.3f, -0.1f), 0.34f),
                MathF.Min(Sdf.Circle(p - new Vector2(0.12f, 0.12f), 0.42f), Sdf.Circle(p - new Vector2(0.44f, -0.16f), 0.3f)));
            float flat = MathF.Max(cloud, -(p.Y + 0.42f));
            return flat;
        });
    });
    /// <summary>A shirt, for the clothing step.</summary>
    public static Sprite Shirt => Get("shirt", d => d.Polygon(
        new(-0.3f, 0.62f), new(-0.72f, 0.36f), new(-0.52f, 0.02f), new(-0.36f, 0.12f), new(-0.36f, -0.64f),
        new(0.36f, -0.64f), new(0.36f, 0.12f), new(0.52f, 0.02f), new(0.72f, 0.36f), new(0.3f, 0.62f), new(0, 0.44f)));

    /// <summary>A pair of trousers, for the card's Legs row.</summary>
    public static Sprite Trousers => Get("trousers", d => d.Polygon(
        new(0.5f, 0.62f), new(-0.5f, 0.62f), new(-0.58f, -0.66f), new(-0.12f, -0.66f), new(0, -0.02f),
        new(0.12f, -0.66f), new(0.58f, -0.66f)));

    /// <summary>A bear's head with its ears.</summary>
    public static Sprite Head => Get("head", d => d.Custom(p => MathF.Min(Sdf.Circle(p - new Vector2(0, -0.1f), 0.56f),
        MathF.Min(Sdf.Circle(p - new Vector2(-0.46f, 0.42f), 0.22f), Sdf.Circle(p - new Vector2(0.46f, 0.42f), 0.22f)))));
    /// <summary>A round belly.</summary>
    public static Sprite Belly => Get("belly", d => d.Custom(p =>
    {
        var q = p / new Vector2(0.6f, 0.78f);
        return (q.Length() - 1) * 0.6f;
    }));
    public static Sprite LeftArm => Get("arm-left", d => d.Stroke(0.24f, new(0.42f, 0.46f), new(-0.36f, -0.34f)));
    public static Sprite RightArm => Get("arm-right", d => d.Stroke(0.24f, new(-0.42f, 0.46f), new(0.36f, -0.34f)));
    public static Sprite LeftLeg => Get("leg-left", d =>
    {
        d.Stroke(0.26f, new(0.06f, 0.56f), new(0.06f, -0.28f));
        d.Custom(p => { var q = (p - new Vector2(-0.1f, -0.5f)) / new Vector2(0.42f, 0.24f); return (q.Length() - 1) * 0.24f; });
    });
    public static Sprite RightLeg => Get("leg-right", d =>
    {
        d.Stroke(0.26f, new(-0.06f, 0.56f), new(-0.06f, -0.28f));
        d.Custom(p => { var q = (p - new Vector2(0.1f, -0.5f)) / new Vector2(0.42f, 0.24f); return (q.Length() - 1) * 0.24f; });
    });

    private static Sprite Get(string name, Action<IconDrawing> draw)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var s)) return s;
            var tex = BakedIcons.Read("icon-" + name, Size);
            if (tex is null)
            {
                var d = new IconDrawing();
                draw(d);
                tex = d.Rasterize(Size, "icon-" + name);
            }
            s = Sprite.FromTexture(tex);
            _cache[name] = s;
            return s;
        }
    }

    /// <summary>An icon as a union of shapes given by signed distances (negative inside) on [-1, 1]².</summary>
    private sealed class IconDrawing
    {
        private readonly List<Func<Vector2, float>> _shapes = new();

        public void Custom(Func<Vector2, float> sdf) => _shapes.Add(sdf);

        /// <summary>A rounded line through the points, of the given half thickness.</summary>
        public void Stroke(float halfWidth, params Vector2[] pts) => _shapes.Add(p =>
        {
            float d = float.MaxValue;
            for (int i = 1; i < pts.Length; i++) d = MathF.Min(d, Sdf.Segment(p, pts[i - 1], pts[i]));
            return d - halfWidth;
        });

        /// <summary>A filled polygon with slightly softened corners.</summary>
        public void Polygon(params Vector2[] pts) => _shapes.Add(p => Sdf.Polygon(p, pts) - 0.04f);

        public Texture2D Rasterize(int size, string name)
        {
            var t = new Texture2D(size, size) { Name = name };
            float px = 2f / size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var p = new Vector2((x + 0.5f) * px - 1, 1 - (y + 0.5f) * px);
                    float d = float.MaxValue;
                    foreach (var s in _shapes) d = MathF.Min(d, s(p));
                    float a = MathX.Clamp01(0.5f - d / (px * 1.2f));
                    int i = (y * size + x) * 4;
                    t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                    t.Pixels[i + 3] = (byte)MathF.Round(a * 255);
                }
            t.MarkChanged();
            return t;
        }
    }

}

/// <summary>
/// Builds the interface of the scene definitions: canvases, rounded panels, text, buttons with an icon
/// and a label, and bars, all on the "UI" layer, in the workshop's palette. Sizes are reference pixels of
/// the 1080 x 1920 portrait canvas (half of them at 540 x 960).
/// </summary>
public static class SceneKit
{
    /// <summary>Corner radius of cards and panels.</summary>
    public const float PanelRadius = 44;
    /// <summary>Height of a standard button.</summary>
    public const float ButtonHeight = 150;
    /// <summary>Size of body text and button labels.</summary>
    public const float LabelSize = 58;
    public const float TitleSize = 76;
    public const float SmallSize = 44;

    private static GameObject Ui(GameObject go) { go.Layer = LayerMask.UI; return go; }

    /// <summary>A root canvas (the whole window) with a canvas group, drawn above canvases of lower sort order.</summary>
    public static Canvas MakeCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = Ui(new GameObject(name));
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        go.AddComponent<CanvasGroup>();
        return canvas;
    }

    /// <summary>An empty interface element under a parent; it fills the parent until placed.</summary>
    public static RectTransform MakeRect(string name, Transform parent)
    {
        var go = Ui(new GameObject(name));
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A rounded, coloured panel; it blocks the pointer unless <paramref name="blocksPointer"/> is false.</summary>
    public static Image MakePanel(string name, Transform parent, Color color, float cornerRadius = PanelRadius, bool blocksPointer = true)
    {
        var rt = MakeRect(name, parent);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = blocksPointer;
        return img;
    }

    /// <summary>A text in the rounded typeface.</summary>
    public static Text MakeText(string name, Transform parent, string value, float size = LabelSize, Color? color = null,
        UiTextAlign align = UiTextAlign.MiddleCenter)
    {
        var rt = MakeRect(name, parent);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Palette.Cocoa;
        t.Align = align;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// A horizontal bar: a rounded track with a fill image whose fill amount shows a value from 0 to 1.
    /// Returns the fill; the track is its parent.
    /// </summary>
    public static Image MakeBar(string name, Transform parent, Color? fill = null, float value = 0, Color? track = null, float cornerRadius = 22)
    {
        var back = MakePanel(name, parent, track ?? Palette.Track, cornerRadius, blocksPointer: false);
        var bar = MakePanel("Fill", back.Transform, fill ?? Palette.Honey, cornerRadius, blocksPointer: false);
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillOrigin = 0;
        bar.FillAmount = value;
        return bar;
    }
}
