using PlushWorks.Engine;
using PlushWorks.Engine.Audio;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The result score panel: fills the fill, polish and clothing bars one after the other, then runs the
/// EXP bar up from the stored progression by the level's EXP (rolling over into the next level once),
/// and calls back when the last bar is full. It only shows progression, it never changes it.
/// </summary>
public sealed class FillUI : Behaviour
{
    internal float _fillTime = 1f;
    public Text? ProgressionText;
    public Text? ProgressionRequiredText;
    public Text? ProgressionLevelText;
    public Image? ProgressionImage;
    public Image? FillImage;
    public Image? PolishImage;
    public Image? ClothingImage;
    /// <summary>The scores as numbers beside their bars (0 to 100).</summary>
    public Text? FillText;
    public Text? PolishText;
    public Text? ClothingText;
    /// <summary>What the level earned: "+N EXP", and any bonus from a double or a share.</summary>
    public Text? EarnedText;
    [NonCopied] private Action? _onDone;
    [NonCopied] private float _timer;
    [NonCopied] private int _startProgression;
    [NonCopied] private int _requiredProgression = 300;
    [NonCopied] private int _progressionScore = 100;
    [NonCopied] private int _fillScore = 100;
    [NonCopied] private int _polishScore = 100;
    [NonCopied] private int _clothingScore = 100;
    [NonCopied] private int _stage;
    /// <summary>The stage whose filling sound has played, so each bar is heard once.</summary>
    [NonCopied] private int _soundedStage = -1;
    [NonCopied] private bool _levelUpSounded;
    /// <summary>The level's own EXP, and the bonus EXP added since (doubles and shares).</summary>
    [NonCopied] private int _earned;
    [NonCopied] private int _bonus;

    /// <summary>The bar being animated: 0 fill, 1 polish, 2 clothing, 3 EXP, 4 finished.</summary>
    public int Stage => _stage;
    /// <summary>True once every bar has finished.</summary>
    public bool IsFinished => _stage >= 4;

    protected override void Awake()
    {
        _timer = 0;
        _SetText(ProgressionText, 0);
        foreach (var text in new[] { FillText, PolishText, ClothingText }) _SetText(text, 0);
        if (EarnedText != null) EarnedText.Value = "";
        foreach (var bar in new[] { FillImage, PolishImage, ClothingImage, ProgressionImage })
            if (bar != null) bar.FillAmount = 0;
    }

    /// <summary>Animates the three scores and then the EXP bar.</summary>
    public void Setup(int progressionScore, int fillScore, int polishScore, int clothingScore, Action? onDone)
    {
        _progressionScore = progressionScore;
        _fillScore = fillScore;
        _polishScore = polishScore;
        _clothingScore = clothingScore;
        _onDone = onDone;
        _stage = 0;
        _timer = 0;
        _soundedStage = -1;
        _levelUpSounded = false;
        foreach (var bar in new[] { FillImage, PolishImage, ClothingImage })
            if (bar != null) bar.FillAmount = 0;
        foreach (var text in new[] { FillText, PolishText, ClothingText }) _SetText(text, 0);
        _earned = progressionScore;
        _bonus = 0;
        _ShowEarned();
        _ShowStoredProgression();
    }

    /// <summary>Animates the EXP bar alone (after the EXP was doubled).</summary>
    public void Setup(int progressionScore, Action? onDone)
    {
        _stage = 3;
        _timer = 0;
        _soundedStage = 2;
        _levelUpSounded = false;
        _progressionScore = progressionScore;
        _onDone = onDone;
        _bonus += progressionScore;
        _ShowEarned();
        _ShowStoredProgression();
    }

    private void _ShowEarned()
    {
        // "+200 EXP", then "+200 EXP  +200 EXP bonus" once a double or share added it again.
        if (EarnedText != null) EarnedText.SetFormat(_bonus > 0 ? "+{0} EXP  +{1} EXP bonus" : "+{0} EXP", _earned, _bonus);
    }

    private void _ShowStoredProgression()
    {
        _startProgression = Game.Progression;
        _requiredProgression = Game.ProgressionLevel * 100 + 100;
        _SetText(ProgressionText, _startProgression);
        if (ProgressionImage != null) ProgressionImage.FillAmount = _startProgression / (float)_requiredProgression;
        _SetText(ProgressionRequiredText, _requiredProgression);
        _SetText(ProgressionLevelText, Game.ProgressionLevel);
    }

    protected override void Update()
    {
        if (_stage > 3) return;
        _timer += Time.DeltaTime;
        if (_soundedStage < _stage)
        {
            _soundedStage = _stage;
            Sound.Play(GameSounds.Bar, 1f, 1f + 0.06f * _stage);
        }
        _UpdateBar();
        if (_timer >= _fillTime)
        {
            _timer = 0;
            _stage++;
            if (_stage == 4)
            {
                var done = _onDone;
                _onDone = null;
                done?.Invoke();
            }
        }
    }

    private void _UpdateBar()
    {
        float t = _fillTime > 0 ? MathX.Clamp01(_timer / _fillTime) : 1f;
        switch (_stage)
        {
            case 0: _SetScore(FillImage, FillText, _fillScore, t); break;
            case 1: _SetScore(PolishImage, PolishText, _polishScore, t); break;
            case 2: _SetScore(ClothingImage, ClothingText, _clothingScore, t); break;
            case 3:
                {
                    float v = _startProgression + _progressionScore * t;
                    float r = _requiredProgression;
                    int level = Game.ProgressionLevel;
                    if (v > r)
                    {
                        if (!_levelUpSounded) { _levelUpSounded = true; Sound.Play(GameSounds.LevelUp); }
                        // Past the level: the bar starts over towards the next level's requirement.
                        _SetText(ProgressionLevelText, level + 1);
                        v -= r;
                        r = level * 100 + 200;
                    }
                    else _SetText(ProgressionLevelText, level);
                    _SetText(ProgressionRequiredText, (int)r);
                    _SetText(ProgressionText, (int)Math.Round(v, MidpointRounding.ToEven));
                    _SetBar(ProgressionImage, v / r);
                    break;
                }
        }
    }

    private static void _SetScore(Image? bar, Text? text, int score, float t)
    {
        _SetBar(bar, score * t / 100f);
        _SetText(text, (int)Math.Round(score * t, MidpointRounding.ToEven));
    }

    private static void _SetBar(Image? bar, float amount)
    {
        if (bar != null) bar.FillAmount = amount;
    }

    private static void _SetText(Text? text, int value)
    {
        if (text != null) text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
