/*
 * Holds three scene behaviours that share no state. The first turns a chosen screen point into a
 * camera ray and moves its object along it, once in Start or again in each Update. The second
 * drives a canvas group's alpha from a timer that begins full and runs down, and Restart refills
 * it. The last destroys its own object in Awake.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.ResultsCanvas
{
    /// <summary>Places an object a fixed distance in front of the camera, on a chosen point of the screen.</summary>
    public sealed class ScreenAnchor : Behaviour
    {
        public enum UpdateType { Start = 0, Update = 1 }

        public enum AnchorType { None = 0, Center = 1, Top = 2, Bottom = 3, Left = 4, Right = 5, TopRight = 6, TopLeft = 7, BottomRight = 8, BottomLeft = 9 }

        internal Camera? _camera;
        [NonCopied] private Transform? _transform;
        internal float _distance = 10f;
        internal UpdateType _updateType = UpdateType.Start;
        internal AnchorType _anchorType = AnchorType.None;

        /// <summary>The screen point an anchor stands for, in viewport coordinates (0..1 from the bottom-left).</summary>
        public static Vector2? ViewportPoint(AnchorType anchor) => anchor switch
        {
            AnchorType.Center => new Vector2(0.5f, 0.5f),
            AnchorType.Top => new Vector2(0.5f, 1),
            AnchorType.Bottom => new Vector2(0.5f, 0),
            AnchorType.Left => new Vector2(0, 0.5f),
            AnchorType.Right => new Vector2(1, 0.5f),
            AnchorType.TopRight => new Vector2(1, 1),
            AnchorType.TopLeft => new Vector2(0, 1),
            AnchorType.BottomRight => new Vector2(1, 0),
            AnchorType.BottomLeft => new Vector2(0, 0),
            _ => null,
        };

        protected override void Awake() => _Setup();

        /// <summary>
        /// A camera assigned beforehand wins, then the main camera, then the first in the list.
        /// With none, the component disables itself, and Update reads Enabled afterwards to learn
        /// whether the search succeeded.
        /// </summary>
        private void _Setup()
        {
            _transform = Transform;
            if (_camera == null) _camera = Camera.Main;
            if (_camera == null && Camera.All.Count > 0) _camera = Camera.All[0];
            if (_camera == null) Enabled = false;
        }

        protected override void Start()
        {
            // This placement happens in both update modes; for UpdateType.Start it is the only
            // one.
            if (_anchorType != AnchorType.None) _Place();
        }

        protected override void Update()
        {
            if (_updateType != UpdateType.Update) return;
            // Covers a camera that is gone after Awake: search again, and skip placing if none is
            // found.
            if (_camera == null || _transform == null)
            {
                _Setup();
                if (!Enabled) return;
            }
            _Place();
        }

        private void _Place()
        {
            if (_camera == null || _transform == null || ViewportPoint(_anchorType) is not Vector2 v) return;
            // Viewport fractions become pixels here: TopRight (1, 1) on a 1920x1080 screen gives
            // (1920, 1080). AnchorType.None yields null above, so the object stays where it is.
            var ray = _camera.ScreenPointToRay(new Vector2(v.X * Screen.Width, v.Y * Screen.Height));
            // The distance is applied along the ray through that point, not along the camera's
            // forward axis.
            _transform.Position = ray.Origin + ray.Direction * _distance;
        }
    }

    /// <summary>Shows a group of interface elements at full strength, then fades it out once.</summary>
    public sealed class AutoFlash : Behaviour
    {
        [NonCopied] private CanvasGroup? _canvasGroup;
        public float MaxAlpha = 1f;
        public float FadeTime = 1f;
        /// <summary>
        /// Seconds of fade left; alpha follows _t / FadeTime.
        /// </summary>
        [NonCopied] private float _t;
        [NonCopied] private bool _down;

        protected override void Awake()
        {
            _canvasGroup = GetComponent<CanvasGroup>();
            if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
            // Starting full means the first Update already reaches FadeTime and sets _down, so
            // there is no fade-in. With FadeTime 1, _t is 0.5 about half a second later and alpha
            // is half of MaxAlpha.
            _t = FadeTime;
        }

        /// <summary>Starts the flash again from full strength (the unlock screen shows it each time).</summary>
        internal void Restart()
        {
            _t = FadeTime;
            _down = false;
            if (_canvasGroup != null) _canvasGroup.Alpha = 1f;
        }

        protected override void Update()
        {
            if (_down) _t -= Time.DeltaTime;
            else
            {
                _t += Time.DeltaTime;
                if (_t >= FadeTime) _down = true;
            }
            // A FadeTime of zero or less would break the division, so the ratio becomes 0 and the
            // group is hidden at the first Update.
            if (_canvasGroup != null)
                _canvasGroup.Alpha = MathX.Lerp(0, MaxAlpha, FadeTime > 0 ? _t / FadeTime : 0);
        }
    }
}

namespace Tellwick.Platforms.Mobile.MouseView
{
    /// <summary>A pointer object of the authoring tools: removes itself when the game runs.</summary>
    public sealed class MousePointer : Behaviour
    {
        internal RectTransform? _pointer;

        protected override void Awake()
        {
            Enabled = false;
            Destroy(GameObject);
        }
    }
}
