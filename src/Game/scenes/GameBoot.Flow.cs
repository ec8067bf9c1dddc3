using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.UI;
using PlushWorks.Engine.Content;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace Tellwick.PlushWorks;

/// <summary>The scenes of the start-up flow, the game scene, the store, the order and selection steps, the photo overlay and the reset.</summary>
public static partial class GameBoot
{
    static partial void RegisterFlowScenes()
    {
        SceneManager.Register((int)Scenes.Intro, "Intro", BuildIntro);
        SceneManager.Register((int)Scenes.Game, "Game", BuildGame);
        SceneManager.Register((int)Scenes.Order, "Order", BuildOrder);
        SceneManager.Register((int)Scenes.Select, "Select", BuildSelect);
        SceneManager.Register((int)Scenes.PhotoView, "PhotoView", BuildPhotoView);
        SceneManager.Register((int)Scenes.Reset, "Reset", BuildReset);
        SceneManager.Register((int)Scenes.Store, "Store", BuildStore);
    }

    /// <summary>Makes a component on an object that stays inactive until <paramref name="configure"/> has set it up.</summary>
    internal static T Configured<T>(string name, Action<T> configure, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        configure(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>The interface event system, made once and kept across every scene change.</summary>
    internal static void EnsureEventSystem()
    {
        if (EventSystem.Current is not null) return;
        var es = EventSystem.EnsureExists();
        EngineObject.DontDestroyOnLoad(es.GameObject);
    }

    // ---------------------------------------------------------------- game (1)

    private static void BuildGame(Scene scene)
    {
        EnsureEventSystem();
        new GameObject("Game").AddComponent<Game>();

        var camGo = new GameObject("MainCamera") { Tag = "MainCamera" };
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 40;
        camera.Background = Palette.Cream;
        camGo.Transform.Position = Stage.IntroCameraPosition;
        camGo.Transform.LookAt(Stage.IntroCameraTarget);
        var brain = camGo.AddComponent<CameraBrain>();
        brain.BlendTime = 0.8f;

        var rig = new GameObject("CameraRig");
        rig.SetActive(false);

        var intro = VirtualCam("IntroCamera", rig.Transform, Stage.IntroCameraPosition, Stage.IntroCameraTarget);

        var pathGo = new GameObject("ShelfDollyPath");
        pathGo.Transform.SetParent(rig.Transform, false);
        var path = pathGo.AddComponent<DollyPath>();
        path.Waypoints = Stage.DollyPath;
        var cam0 = VirtualCam("StepCamera0", rig.Transform, Stage.DollyPath[0], null);
        cam0.Transform.Rotation = VirtualCamera.LookRotation(Stage.DollyLook);
        var dolly = cam0.GameObject.AddComponent<TrackedDolly>();
        dolly.Path = path;
        dolly.PathPosition = 0;
        var cam1 = VirtualCam("StepCamera1", rig.Transform, Stage.FillCameraPosition, Stage.FillCameraTarget);
        var cam2 = VirtualCam("StepCamera2", rig.Transform, Stage.CleanCameraPosition, Stage.CleanCameraTarget);
        var cam3 = VirtualCam("StepCamera3", rig.Transform, Stage.ClothingCameraPosition, Stage.ClothingCameraTarget);
        cam0.Priority = 1;

        var bearParent = new GameObject("BearParent");
        bearParent.Transform.SetParent(rig.Transform, false);
        bearParent.Transform.LocalPosition = Stage.WorkSpot;
        var orderParent = new GameObject("OrderBearParent");
        orderParent.Transform.SetParent(rig.Transform, false);
        orderParent.Transform.LocalPosition = Stage.OrderBearSpot;

        var controller = rig.AddComponent<CameraController>();
        // Slow enough that a slot of the shelf follows the finger instead of flying past.
        controller.Setup(brain, intro, new[] { cam0, cam1, cam2, cam3 }, bearParent.Transform, orderParent.Transform,
            moveSpeed: ShelfMoveSpeed, maxSpeed: 1f);
        rig.SetActive(true);

        new GameObject("AdsManager").AddComponent<AdsManager>();
        new GameObject("GameAnalytics").AddComponent<GameAnalytics>();
        BuildMessageCanvas();
        Hud.Build();
    }

    private static VirtualCamera VirtualCam(string name, Transform parent, Vector3 position, Vector3? target)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        if (target is { } t) go.Transform.Rotation = VirtualCamera.LookRotation(t - position);
        var vc = go.AddComponent<VirtualCamera>();
        vc.FieldOfView = 40;
        vc.Priority = 0;
        return vc;
    }

    private static void BuildMessageCanvas()
    {
        var canvas = SceneKit.MakeCanvas("MessageCanvas", sortOrder: 90);
        var group = canvas.GameObject.GetComponent<CanvasGroup>()!;
        // Below the hint cards (they end 400 from the top) and left of the photo button, so neither is covered.
        var card = SceneKit.MakeCard("MessageCard", canvas.Transform, Palette.Paper).At(0.5f, 1, -20, -420, 800, 150);
        card.RaycastTarget = false;
        var text = SceneKit.MakeText("MessageText", card.Transform, "", SceneKit.SmallSize + 4);
        text.Fill(36, 12, 36, 8);
        canvas.GameObject.AddComponent<ScreenMessage>().Setup(group, text);
    }

    // ---------------------------------------------------------------- order (2)

    private static void BuildOrder(Scene scene)
    {
        var canvas = SceneKit.MakeCanvas("OrderCanvas", sortOrder: 10);
        var root = canvas.Transform;

        // First level of a session: the welcome and the play button.
        var playPanel = SceneKit.MakeRect("PlayPanel", root);
        var title = SceneKit.MakeCard("WelcomeCard", playPanel.Transform).At(0.5f, 1, 0, -330, 900, 300);
        title.RaycastTarget = false;
        SceneKit.MakeText("WelcomeTitle", title.Transform, "Plush Works", 96, Palette.Coral).Fill(30, 120, 30, 24);
        SceneKit.MakeText("WelcomeText", title.Transform, "Your teddy-bear workshop is open!", SceneKit.SmallSize, Palette.CocoaSoft).Fill(30, 40, 30, 170);
        var play = SceneKit.MakeButton(Controls.PlayButton, playPanel.Transform, "Play", Icons.Play, Palette.Coral, new Vector2(640, 180), 72)
            .At(0.5f, 0, 0, 330, 640, 180);

        // The order: the card beside the order bear, and the button that takes it.
        var orderView = SceneKit.MakeRect(Controls.OrderView, root);
        orderView.GameObject.SetActive(false);
        var cardRows = BuildOrderCard(orderView.Transform, out var cardTitle);

        var next = SceneKit.MakeButton(Controls.NextButton, root, "Let's make it!", Icons.Next, Palette.Mint, new Vector2(700, SceneKit.ButtonHeight))
            .At(0.5f, 0, 0, 200, 700, SceneKit.ButtonHeight);

        var order = Configured<BearOrder>("BearOrder", o =>
            o.Setup(playPanel.GameObject, orderView.GameObject, next.GameObject, new ContentLabelReference(ContentLabels.Bears), new ContentLabelReference(ContentLabels.Accessories)));
        play.OnClick += order.Play;
        next.OnClick += order.Done;

        var card = orderView.GameObject.AddComponent<OrderCard>();
        card.Setup(order, cardTitle, cardRows, orderView.GameObject.AddComponent<CanvasGroup>());
    }

    private static OrderCard.Row[] BuildOrderCard(Transform parent, out Text title)
    {
        const float width = 580, rowHeight = 138, header = 196, pad = 30;
        float height = header + OrderCard.Rows.Length * rowHeight + pad;
        var card = SceneKit.MakeCard("OrderCard", parent).At(1, 0.5f, -30, 50, width, height);
        var face = card.Transform.Find("Face")!;
        title = SceneKit.MakeText(Controls.OrderTitle, face, "Order", 66, Palette.Coral);
        title.At(0.5f, 1, 0, -28, width - 60, 80);
        SceneKit.MakeText("OrderSubtitle", face, "The customer wants:", 40, Palette.CocoaSoft).At(0.5f, 1, 0, -112, width - 60, 56);

        var rows = new OrderCard.Row[OrderCard.Rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var part = OrderCard.Rows[i];
            var row = SceneKit.MakeRect("Row" + part, face);
            row.Place(new Vector2(0.5f, 1), new Vector2(0, -(header + i * rowHeight)), new Vector2(width - 56, rowHeight - 14));
            if (i > 0)
            {
                var line = SceneKit.MakePanel("Line", row.Transform, Palette.Track, 2, blocksPointer: false);
                line.At(0.5f, 1, 0, 8, width - 96, 4);
            }
            SceneKit.MakeIcon("PartIcon", row.Transform, PartIcon(part), Palette.Coral).At(0, 0.5f, 0, 0, 76, 76);
            bool scored = part != BodyPartType.Legs;
            var name = SceneKit.MakeText(Controls.PartName, row.Transform, OrderCard.PartName(part), 42, Palette.Cocoa, UiTextAlign.MiddleLeft);
            // The trousers follow the belly's fill: their row names what is worn, without a bar of its own.
            if (scored) name.At(0, 1, 92, -6, 250, 58);
            else name.At(0, 0.5f, 92, 0, 290, 58);
            Text? percent = null;
            Image? bar = null;
            if (scored)
            {
                percent = SceneKit.MakeText("FillPercent", row.Transform, "", 36, Palette.CocoaSoft, UiTextAlign.MiddleRight)
                    .At(0, 1, 262, -8, 118, 56);
                bar = SceneKit.MakeBar(Controls.FillBar, row.Transform, Palette.Honey);
                bar.Transform.Parent!.GameObject.GetComponent<Image>()!.At(0, 0, 92, 14, 288, 34);
            }
            var slot = SceneKit.MakePanel("ClothingSlot", row.Transform, Palette.Cream, 26, blocksPointer: false).At(1, 0.5f, 0, 0, 108, 108);
            var icon = SceneKit.MakeIcon("ClothingIcon", slot.Transform, Icons.Check, Palette.White).At(0.5f, 0.5f, 0, 0, 88, 88);
            icon.GameObject.SetActive(false);
            var none = SceneKit.MakeText(Controls.NoClothing, slot.Transform, "none", 30, Palette.CocoaSoft);
            rows[i] = new OrderCard.Row { Part = part, Bar = bar, Percent = percent, ClothingIcon = icon, NoClothing = none };
        }
        return rows;
    }

    internal static Sprite PartIcon(BodyPartType part) => part switch
    {
        BodyPartType.Head => Icons.Head,
        BodyPartType.Belly => Icons.Belly,
        BodyPartType.LeftHand => Icons.LeftArm,
        BodyPartType.RightHand => Icons.RightArm,
        BodyPartType.LeftLeg => Icons.LeftLeg,
        BodyPartType.Legs => Icons.Trousers,
        _ => Icons.RightLeg,
    };

    // ---------------------------------------------------------------- select (3)

    private static void BuildSelect(Scene scene)
    {
        var canvas = SceneKit.MakeCanvas(Controls.SelectCanvas, sortOrder: 10);
        var hint = SceneKit.MakeCard(Controls.SelectHint, canvas.Transform).At(0.5f, 1, 0, -190, 900, 210); // above the photo button
        hint.RaycastTarget = false;
        SceneKit.MakeIcon("SwipeIcon", hint.Transform, Icons.Swipe, Palette.Coral).At(0, 0.5f, 34, 4, 100, 100);
        SceneKit.MakeText("SelectHintText", hint.Transform, "Swipe to browse the shelves,\ntap a bear to pick it", 42, Palette.Cocoa, UiTextAlign.MiddleLeft)
            .Fill(160, 16, 30, 12);

        var next = SceneKit.MakeButton(Controls.SelectNextButton, canvas.Transform, "Use this bear", Icons.Check, Palette.Mint, new Vector2(700, SceneKit.ButtonHeight))
            .At(0.5f, 0, 0, 200, 700, SceneKit.ButtonHeight);
        // A warm halo on the shelf's back behind the chosen bear, and a glow on the board under it.
        var marker = new GameObject("SelectionGlow");
        SceneShapes.Solid("Halo", marker.Transform, SceneShapes.Cylinder, new Vector3(0, 1.15f, -0.62f), new Vector3(1.35f, 0.01f, 1.6f),
            Palette.HoneyLight, new Vector3(90, 0, 0), shader: "Unlit");
        SceneShapes.Solid("Glow", marker.Transform, SceneShapes.Cylinder, new Vector3(0, 0.015f, 1.0f), new Vector3(1.2f, 0.02f, 0.7f), Palette.HoneyLight, shader: "Unlit");
        marker.SetActive(false);
        // The badge each locked bear wears: a lock and the level that unlocks it, over the bear's middle.
        var badgeLayer = SceneKit.MakeRect("LockBadges", canvas.Transform);
        badgeLayer.Stretch(0, 0, 0, 0);
        var badge = SceneKit.MakePanel("LockBadgeTemplate", badgeLayer.Transform, Palette.Cocoa.WithAlpha(0.85f), 34, blocksPointer: false);
        badge.RectTransform.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(200, 150));
        badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f); // centred on the point it follows
        SceneKit.MakeIcon("LockIcon", badge.Transform, Icons.Lock, Palette.Paper).At(0.5f, 1, 0, -10, 70, 70);
        SceneKit.MakeText(Controls.LockLevel, badge.Transform, "Level 2", 36, Palette.Paper).At(0.5f, 0, 0, 12, 190, 54);
        var follow = badge.GameObject.AddComponent<UI.FollowWorldPoint>();
        follow._offset = new Vector3(0, 0.9f, 0.4f);
        badge.GameObject.SetActive(false);
        var select = Configured<BearSelect>("BearSelect", s => s.Setup(next.GameObject, hint.GameObject, marker: marker.Transform, lockBadge: badge.GameObject));
        next.OnClick += select.Select;
    }

    // ---------------------------------------------------------------- photo view (8)

    /// <summary>Shelf path per pixel of swipe per frame: a swipe about a slot wide (150 px) moves about one slot, 15 px a fraction of one.</summary>
    internal const float ShelfMoveSpeed = 0.035f;

    private static void BuildPhotoView(Scene scene)
    {
        var small = SceneKit.MakeCanvas("PhotoSmallCanvas", sortOrder: 20);
        // Tight on the right edge below the hint cards of the steps, clear of the bear in the middle and of the
        // raised arms of the top bear on the shelf column (it sits beside that bear's legs).
        var frame = SceneKit.MakePanel("PhotoFrame", small.Transform, Palette.Paper.WithAlpha(0.85f), 36).At(1, 1, -12, -530, 126, 126);
        var photoButton = SceneKit.MakeRoundButton(Controls.PhotoButton, frame.Transform, Icons.Camera, Palette.Sky, 108).At(0.5f, 0.5f, 0, 0, 108, 108);

        var big = SceneKit.MakeCanvas("PhotoBigCanvas", sortOrder: 30);
        // Taps inside the frame do not reach the bear.
        var blocker = SceneKit.MakePanel("PhotoBlocker", big.Transform, Color.Clear, 0);
        blocker.Fill();
        const float border = 48, bottomBand = 380;
        Edge(big.Transform, "FrameTop", new(0, 1), new(1, 1), new(0.5f, 1), new(0, border));
        Edge(big.Transform, "FrameBottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, bottomBand));
        Edge(big.Transform, "FrameLeft", new(0, 0), new(0, 1), new(0, 0.5f), new(border, 0));
        Edge(big.Transform, "FrameRight", new(1, 0), new(1, 1), new(1, 0.5f), new(border, 0));
        SceneKit.MakeText("PhotoCaptionText", big.Transform, "Say cheese!", 64, Palette.Coral).At(0.5f, 0, 0, 285, 900, 90);

        var controls = SceneKit.MakeRect(Controls.PhotoControls, big.Transform);
        var group = controls.GameObject.AddComponent<CanvasGroup>();
        var save = SceneKit.MakeButton(Controls.SavePhotoButton, controls.Transform, "Save photo", Icons.Save, Palette.Mint, new Vector2(560, SceneKit.ButtonHeight))
            .At(0.5f, 0, -95, 130, 560, SceneKit.ButtonHeight);
        var close = SceneKit.MakeRoundButton(Controls.ClosePhotoButton, controls.Transform, Icons.Close, Palette.Coral, SceneKit.ButtonHeight)
            .At(0.5f, 0, 300, 130, SceneKit.ButtonHeight, SceneKit.ButtonHeight);

        var view = Configured<PhotoView>("PhotoView", p => p.Setup(small, big, group));
        photoButton.OnClick += view.ShowBigCanvas;
        close.OnClick += view.HideBigCanvas;
        save.OnClick += view.SavePhoto;
    }

    private static void Edge(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var img = SceneKit.MakePanel(name, parent, Palette.Paper, 0, true);
        var rt = img.RectTransform;
        rt.AnchorMin = min; rt.AnchorMax = max; rt.Pivot = pivot;
        rt.SizeDelta = size; rt.AnchoredPosition = Vector2.Zero;
    }

    // ---------------------------------------------------------------- reset (9)

    private static void BuildReset(Scene scene) => new GameObject("Reset").AddComponent<Reset>();

    // ---------------------------------------------------------------- store (10)

    private static readonly Color Wall = Color.FromHex("#F6DCCB");
    private static readonly Color WallLow = Color.FromHex("#EDC3AE");
    private static readonly Color Floor = Color.FromHex("#E2BE98");
    private static readonly Color Wood = Color.FromHex("#C98F63");
    private static readonly Color WoodLight = Color.FromHex("#DDAA7C");
    private static readonly Color WoodBack = Color.FromHex("#B47B55");
    private static readonly Color Counter = Color.FromHex("#F0A98C");
    private static readonly Color CounterTop = Color.FromHex("#FBE3D3");
    private static readonly Color Rug = Color.FromHex("#F2C46B");
    private static readonly Color Glass = Color.FromHex("#BFDDF2");

    private static void BuildStore(Scene scene)
    {
        var room = new GameObject("Room").Transform;
        var box = SceneShapes.Box;
        var soft = SceneShapes.SoftBox;
        float left = -12, right = Stage.ShelfRight + 4;
        float width = right - left, midX = (left + right) / 2;

        SceneShapes.Solid("Floor", room, box, new(midX, -0.05f, 3), new(width, 0.1f, 14), Floor);
        SceneShapes.Solid("BackWall", room, box, new(midX, 3.5f, -2.3f), new(width, 7, 0.2f), Wall);
        SceneShapes.Solid("Wainscot", room, box, new(midX, 0.6f, -2.15f), new(width, 1.2f, 0.1f), WallLow);
        SceneShapes.Solid("Skirting", room, box, new(midX, 0.08f, -2.08f), new(width, 0.16f, 0.08f), WoodLight);

        // A window between the work table and the counter.
        SceneShapes.Solid("WindowFrame", room, soft, new(-4.4f, 3.4f, -2.16f), new(2.4f, 2.2f, 0.12f), WoodLight);
        SceneShapes.Solid("WindowGlass", room, box, new(-4.4f, 3.4f, -2.08f), new(2.0f, 1.8f, 0.04f), Glass);
        SceneShapes.Solid("WindowBarV", room, box, new(-4.4f, 3.4f, -2.04f), new(0.08f, 1.8f, 0.04f), WoodLight);
        SceneShapes.Solid("WindowBarH", room, box, new(-4.4f, 3.4f, -2.04f), new(2.0f, 0.08f, 0.04f), WoodLight);

        // The order counter under the order bear.
        var c = Stage.OrderBearSpot;
        SceneShapes.Solid("CounterBody", room, soft, new(c.X + 0.7f, c.Y / 2 - 0.02f, c.Z), new(3.4f, c.Y - 0.04f, 1.3f), Counter);
        SceneShapes.Solid("CounterTop", room, soft, new(c.X + 0.7f, c.Y - 0.04f, c.Z), new(3.6f, 0.08f, 1.45f), CounterTop);

        // The work table under the current bear, on a rug.
        var w = Stage.WorkSpot;
        SceneShapes.Solid("Rug", room, SceneShapes.Cylinder, new(w.X, 0.01f, w.Z + 0.6f), new(4.6f, 0.02f, 3.4f), Rug);
        SceneShapes.Solid("WorkTableTop", room, soft, new(w.X, w.Y - 0.05f, w.Z), new(2.6f, 0.1f, 1.6f), WoodLight);
        foreach (var (dx, dz) in new[] { (-1.1f, -0.6f), (1.1f, -0.6f), (-1.1f, 0.6f), (1.1f, 0.6f) })
            SceneShapes.Solid("WorkTableLeg", room, box, new(w.X + dx, (w.Y - 0.1f) / 2, w.Z + dz), new(0.12f, w.Y - 0.1f, 0.12f), Wood);

        var slots = BuildShelves(room);
        Configured<ShelfManager>("ShelfManager", s =>
            s.Setup(slots, new ContentLabelReference(ContentLabels.Bears), new AssetReference(ContentLabels.LockedBear), new AssetReference(ContentLabels.LockedMaterial)));
    }


    private static Transform[] BuildShelves(Transform room)
    {
        var shelves = new GameObject("Shelves").Transform;
        shelves.SetParent(room, false);
        var box = SceneShapes.Box;
        float x0 = Stage.FirstColumnX - Stage.ColumnSpacing / 2, x1 = Stage.ShelfRight;
        float width = x1 - x0, midX = (x0 + x1) / 2;
        // Deep enough that a chosen bear, one unit forward of its slot, still stands on its board.
        float front = Stage.ShelfZ + 1.25f, back = Stage.ShelfZ - 0.7f;
        float depth = front - back, z = (front + back) / 2;
        float topY = Stage.RowHeights[^1] + 2.35f;

        SceneShapes.Solid("ShelfBack", shelves, box, new(midX, topY / 2, z - depth / 2 - 0.04f), new(width, topY, 0.08f), WoodBack);
        SceneShapes.Solid("ShelfBase", shelves, box, new(midX, (Stage.RowHeights[0] - 0.12f) / 2, z), new(width, Stage.RowHeights[0] - 0.12f, depth), Wood);
        foreach (var h in Stage.RowHeights)
            SceneShapes.Solid("ShelfBoard", shelves, SceneShapes.SoftBox, new(midX, h - 0.06f, z), new(width + 0.1f, 0.12f, depth + 0.05f), WoodLight);
        SceneShapes.Solid("ShelfTop", shelves, SceneShapes.SoftBox, new(midX, topY, z), new(width + 0.2f, 0.14f, depth + 0.1f), WoodLight);
        for (int col = 0; col <= Stage.ShelfColumns; col++)
        {
            float x = x0 + col * Stage.ColumnSpacing;
            bool side = col == 0 || col == Stage.ShelfColumns;
            SceneShapes.Solid(side ? "ShelfSide" : "ShelfDivider", shelves, box, new(x, topY / 2, z), new(side ? 0.14f : 0.06f, topY, depth), side ? Wood : WoodLight);
        }

        var slots = new Transform[Stage.SlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = new GameObject($"Slot{i:00}").Transform;
            slot.SetParent(shelves, false);
            slot.LocalPosition = Stage.SlotPosition(i);
            slots[i] = slot;
        }
        return slots;
    }
}
