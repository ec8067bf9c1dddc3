namespace Tellwick.PlushWorks;

/// <summary>
/// The names of the controls and screen parts that the scenes give their objects and that the wiring code,
/// the autoplay bot and the tests look up: spelled once, here, so a renamed control fails to compile instead
/// of leaving the bot tapping at nothing. Scene files use the same names for their objects.
/// </summary>
public static class Controls
{
    // Buttons and switches.
    public const string PlayButton = "PlayButton";
    public const string NextButton = "NextButton";
    public const string SelectNextButton = "SelectNextButton";
    public const string DoneButton = "DoneButton";
    public const string FillButton = "FillButton";
    public const string BrushToggle = "BrushToggle";
    public const string WireToggle = "WireToggle";
    public const string DoubleButton = "DoubleButton";
    public const string ShareButton = "ShareButton";
    public const string CloseUnlockButton = "CloseUnlockButton";
    public const string CloseListButton = "CloseListButton";
    public const string ClosePhotoButton = "ClosePhotoButton";
    public const string PhotoButton = "PhotoButton";
    public const string SavePhotoButton = "SavePhotoButton";
    public const string MusicToggle = "MusicToggle";
    public const string SoundToggle = "SoundToggle";
    public const string VibrateToggle = "VibrateToggle";
    /// <summary>The take-off entry of the clothing list.</summary>
    public const string TakeOff = "TakeOff";

    // Canvases.
    public const string HudCanvas = "HudCanvas";
    public const string ProgressCanvas = "ProgressCanvas";
    public const string SelectCanvas = "SelectCanvas";
    public const string ClothingCanvas = "ClothingCanvas";
    public const string ViewCanvas = "ViewCanvas";

    // Hints, titles and readouts.
    public const string FillHint = "FillHint";
    public const string CleanHint1 = "CleanHint1";
    public const string CleanHint2 = "CleanHint2";
    public const string ClothingHint = "ClothingHint";
    public const string SelectHint = "SelectHint";
    public const string ClothingTitle = "ClothingTitle";
    public const string ClothingList = "ClothingList";
    public const string ClothingPanel = "ClothingPanel";
    public const string TakeOffCaption = "TakeOffCaption";
    public const string UnlockTitle = "UnlockTitle";
    public const string OrderTitle = "OrderTitle";
    public const string OrderView = "OrderView";
    public const string PhotoControls = "PhotoControls";
    public const string FillGauge = "FillGauge";
    public const string FillBar = "FillBar";
    public const string PartName = "PartName";
    public const string ExpBar = "ExpBar";
    public const string LockLevel = "LockLevel";
    public const string BrushChosen = "BrushChosen";
    public const string WireChosen = "WireChosen";
    public const string NoClothing = "NoClothing";
    public const string ProgressBar = "ProgressBar";
    public const string ProgressLevel = "ProgressLevel";
    public const string ProgressCurrent = "ProgressCurrent";
    public const string ProgressRequired = "ProgressRequired";

    // The intro's download and setup cards and the pause menu (DownloadScreen.json, PauseMenu.json).
    public const string DownloadCanvas = "DownloadCanvas";
    public const string DownloadCard = "DownloadCard";
    /// <summary>The download's error text, on its own canvas above the card.</summary>
    public const string DownloadError = "Error";
    /// <summary>The object that carries the download screen's component.</summary>
    public const string Download = "Download";
    public const string SetupCanvas = "SetupCanvas";
    public const string SetupCard = "SetupCard";
    /// <summary>The object that carries the setup card's component.</summary>
    public const string Setup = "Setup";
    public const string PauseCanvas = "PauseCanvas";
    public const string ResumeButton = "ResumeButton";
    public const string SoundButton = "SoundButton";
    public const string QuitButton = "QuitButton";
    /// <summary>The pause menu's and the start screen's ways to the settings screen.</summary>
    public const string PauseSettingsButton = "PauseSettingsButton";
    public const string StartSettingsButton = "StartSettingsButton";
    public const string SettingsBackButton = "SettingsBackButton";

    // Fill, Clean, Clothing and View.
    public const string FillGlow = "FillGlow";
    public const string ScoreCard = "ScoreCard";
    public const string UnlockCanvas = "UnlockCanvas";
    public const string UnlockEffect = "UnlockEffect";
    public const string UnlockText = "UnlockText";
    /// <summary>What the finished bear turns on, on the result screen.</summary>
    public const string Turntable = "Turntable";
    public const string FillScoreRow = "FillRow";
    public const string PolishScoreRow = "PolishRow";
    public const string ClothingScoreRow = "ClothingRow";
    public const string EarnedText = "EarnedText";
    public const string ExpText = "ExpText";
    public const string ExpRequired = "ExpRequired";
    public const string LevelBadge = "LevelBadge";

    // Game, Order, Select, PhotoView and Store scenes: the parts their wiring looks up.
    public const string MainCamera = "MainCamera";
    public const string CameraRig = "CameraRig";
    public const string IntroCamera = "IntroCamera";
    public const string ShelfDollyPath = "ShelfDollyPath";
    /// <summary>The step cameras are this and their number, 0 to 3.</summary>
    public const string StepCamera = "StepCamera";
    public const string BearParent = "BearParent";
    public const string OrderBearParent = "OrderBearParent";
    public const string MessageCanvas = "MessageCanvas";
    public const string MessageText = "MessageText";
    public const string PlayPanel = "PlayPanel";
    /// <summary>The order card's rows are this and the part ("RowHead").</summary>
    public const string OrderRow = "Row";
    public const string FillPercent = "FillPercent";
    public const string ClothingSlot = "ClothingSlot";
    public const string ClothingIcon = "ClothingIcon";
    public const string SelectionGlow = "SelectionGlow";
    public const string LockBadge = "LockBadgeTemplate";
    public const string PhotoSmallCanvas = "PhotoSmallCanvas";
    public const string PhotoBigCanvas = "PhotoBigCanvas";
    /// <summary>The shelf's slots are this and their two-digit number ("Slot00").</summary>
    public const string ShelfSlot = "Slot";
}
