/*
 * Small HUD components that fill their own nodes from game state: level circles, a fill bar, a
 * level caption, tabs, a pulsing scale, a sweeping flare and a random emoji. They don't call one
 * another. The circles and the fill bar read the level through one shared static helper, while the
 * caption asks the level manager for its shown level. Setup happens in Start, where sibling
 * components are looked up; other code then drives the circles, the fill and the tabs through
 * their public setters. The caption's language listener and the flare's pending timer outlive
 * single calls, so both are released in OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using Junction.Engine.Animation;
using Junction.Engine.Scene;
using Junction.Engine.Timers;
using Junction.Engine.Tweens;
using Junction.Engine.UI;
using Junction.Game.Core;
using Junction.Game.Level;
using Junction.Game.Localisation;

namespace Junction.Game.UI;

/// <summary>
/// The range check in Text guards the table index, so the table must cover 0 to 100. At level 100
/// the progress bar takes its first label from the table and 101 from plain formatting.
/// </summary>
static class StoredLevel
{
    /// <summary>The stored level counter; 0 without a level manager (already reported by the lookup).</summary>
    public static int Current => LevelManager.Instance is { } m ? m.CurrentLevel.Value : 0;

    /// <summary>The number's text: the shared table up to 100, plain digits beyond.</summary>
    public static string Text(int n) => n is >= 0 and <= 100 ? CMath.Digits[n] : n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A row of level circles: the ones passed lit, the current one plain, the later ones numbered.</summary>
public sealed class LevelBar : SceneComponent
{
    public const float CircleWidth = 100f;

    public Template? circleTemplate;
    public Sprite? offSprite;
    public Sprite? onSprite;
    public bool initAtStart = true;
    public int startMaxValue = 5;
    UIRect? barRect;
    /// <summary>
    /// Index of the current circle, which is also the number of circles lit before it.
    /// </summary>
    int value;
    int maxValue;

    public int Value => value;
    public int MaxValue => maxValue;

    protected override void Start()
    {
        barRect = GetComponent<UIRect>();
        if (!initAtStart) return;
        // Zero circles would make the modulo below divide by zero.
        if (startMaxValue < 1)
        {
            Host.Log.Error($"LevelBar needs at least one circle, not {startMaxValue}", this);
            return;
        }
        SetMaxValue(startMaxValue);
        // The circle count must be set first, as it is the divisor. With 5 circles, level 7 gives
        // 2: circles 0 and 1 are lit, 2 is plain, 3 and 4 show their labels.
        SetValue(StoredLevel.Current % maxValue);
    }

    /// <summary>
    /// Adds or removes only the difference in circles and resizes the bar. New circles keep the
    /// template's look until SetValue is called, so call that afterwards.
    /// </summary>
    public void SetMaxValue(int maxValue)
    {
        if (maxValue == this.maxValue) return;
        if (maxValue < 0) throw new ArgumentOutOfRangeException(nameof(maxValue), maxValue, "A level bar cannot have fewer than 0 circles.");
        // Removal runs from the last child down, so the indexes still to visit don't shift: going
        // from 5 to 3 removes children 4 and 3.
        if (maxValue < this.maxValue)
        {
            // Gone at once, so the remaining children keep their positions for SetValue.
            for (int i = Node.ChildCount - 1; i >= maxValue; i--) Host.DestroyImmediate(Node.GetChild(i));
        }
        else if (circleTemplate is not null)
        {
            for (int i = this.maxValue; i < maxValue; i++) Host.Instantiate(circleTemplate, Node);
        }
        (barRect ??= GetComponent<UIRect>())?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, maxValue * CircleWidth);
        // Stored last, because the branches above compare against the old count.
        this.maxValue = maxValue;
    }

    public void SetValue(int value)
    {
        this.value = value;
        // Without a template no circles are created although the maximum is still recorded, so the
        // child count limits the loop too.
        int n = Math.Min(maxValue, Node.ChildCount);
        for (int i = 0; i < n; i++)
        {
            var circle = Node.GetChild(i);
            var label = circle.GetComponentInChildren<UIText>(includeInactive: true);
            if (label is not null) label.Enabled = i > value;
            var image = circle.GetComponentInChildren<UIImage>(includeInactive: true);
            if (image is null) continue;
            image.Sprite = i < value ? onSprite : offSprite;
            // The two sprites need not share a size, so the image is resized after each swap.
            image.SetNativeSize();
        }
    }
}

/// <summary>A fill bar between the current and the next level's numbers.</summary>
public sealed class ProgressBar : SceneComponent
{
    public UIImage? fillImage;
    public UIText? currentLevelText;
    public UIText? nextLevelText;

    protected override void Start()
    {
        int level = StoredLevel.Current;
        if (currentLevelText is not null) currentLevelText.Text = StoredLevel.Text(level);
        if (nextLevelText is not null) nextLevelText.Text = StoredLevel.Text(level + 1);
    }

    /// <summary>
    /// The value is passed on as given, without clamping.
    /// </summary>
    public void SetFill(float value)
    {
        if (fillImage is not null) fillImage.FillAmount = value;
    }
}

/// <summary>The caption "Level N" for the level being played, rebuilt when the language changes.</summary>
public sealed class LevelText : SceneComponent
{
    public const string Prefix = "[ui.level] ";

    UIText? text;
    /// <summary>
    /// Listens from Start until destruction, not just while the caption is enabled.
    /// </summary>
    readonly LanguageListener _language = new();

    // Shown right when the menu opens, before its start hook (a menu opened mid-frame is drawn first).
    protected override void OnEnable()
    {
        text ??= GetComponent<UIText>();
        UpdateText();
    }

    protected override void Start()
    {
        text = GetComponent<UIText>();
        UpdateText();
        _language.Listen(UpdateText);
    }

    void UpdateText()
    {
        if (!text.IsAlive()) return;
        // Without a level manager the caption falls back to level 1.
        long shown = LevelManager.Instance is { } m ? m.ShownLevel : 1;
        text.SetLocalizedText(Prefix + shown.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnDestroy() => _language.Stop();
}

/// <summary>Tabs: every child of the buttons' parent that has a button selects the page of the same count.</summary>
public sealed class TabPanel : SceneComponent
{
    public Action<int>? OnPageSelected;
    public SceneNode? tabButtonsParent;
    public SceneNode? tabPagesParent;
    SceneNode[] pages = Array.Empty<SceneNode>();

    public IReadOnlyList<SceneNode> Pages => pages;

    protected override void Start()
    {
        pages = tabPagesParent is null ? Array.Empty<SceneNode>() : tabPagesParent.Children.ToArray();
        if (tabButtonsParent is null) return;
        // Counts only children that have a button, so a button, a divider and a button give pages
        // 0 and 1.
        int page = 0;
        foreach (var child in tabButtonsParent.Children)
        {
            var button = child.GetComponent<UIButton>();
            if (button is null) continue;
            // A fresh local per pass: capturing the counter itself would make every tab select the
            // final count.
            int number = page++;
            button.OnClick.AddListener(() => SelectPage(number));
        }
    }

    public void SelectPage(int index)
    {
        foreach (var p in pages)
            if (p.IsAlive() && p.ActiveSelf) p.SetActive(false);
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends. An index such as -1 leaves every page hidden, and the callback below still
        // receives it.
        if ((uint)index < (uint)pages.Length && pages[index].IsAlive()) pages[index].SetActive(true);
        OnPageSelected?.Invoke(index);
    }
}

/// <summary>Pulses the node's scale along a curve, over and over.</summary>
public sealed class BreathAnimationUI : SceneComponent
{
    public AnimationCurve curve = AnimationCurve.Linear((0f, 1f), (0.6f, 1.08f), (1.2f, 1f));
    UIRect? transform;
    float currentTime;
    float totalTime;

    public float CurrentTime => currentTime;
    public float TotalTime => totalTime;

    protected override void Start()
    {
        transform = GetComponent<UIRect>();
        // Read once, so a curve assigned later still loops at the old length.
        totalTime = curve.Duration;
    }

    protected override void Update()
    {
        float s = curve.Evaluate(currentTime);
        Node.LocalScale = new Vector3(s, s, 0f);
        currentTime += Host.Time.DeltaTime;
        // Restarts at exactly 0, dropping any overshoot. The default curve starts and ends at 1,
        // so its loop has no visible jump.
        if (currentTime >= totalTime) currentTime = 0f;
    }
}

/// <summary>A flare that sweeps across its parent, waits, and sweeps again for as long as it lives.</summary>
public sealed class FlareAnimation : SceneComponent
{
    public float startPosX;
    public float endPosX;
    public float animationTime = 0.8f;
    public float animationDelayTime = 1.5f;
    Tween? tween;
    UIRect? _rect;
    Subscription? _wait;

    public Tween? Tween => tween;

    protected override void Start()
    {
        _rect = GetComponent<UIRect>();
        if (_rect is null)
        {
            Host.Log.Error("FlareAnimation needs a UI rectangle on its node", this);
            return;
        }
        SetX(startPosX);
        // The tween is kept and restarted by its own completion handler, which makes the loop.
        // With the defaults a cycle lasts 0.8 + 1.5 = 2.3 seconds.
        tween = Host.Tweens.Float(startPosX, endPosX, animationTime, SetX).SetEase(Ease.Linear).LinkTo(Node).OnComplete(Completed);
    }

    void SetX(float x)
    {
        if (_rect is not null) _rect.AnchoredPosition = new Vector2(x, _rect.AnchoredPosition.Y);
    }

    void Completed()
    {
        // Drops any earlier wait, so at most one restart is pending.
        _wait?.Dispose();
        _wait = Host.Timers.After(animationDelayTime).SubscribeTo(_ =>
        {
            SetX(startPosX);
            tween?.Restart();
        });
    }

    /// <summary>
    /// Cancels the pending wait, which would otherwise move and restart the flare after its node is
    /// gone.
    /// </summary>
    protected override void OnDestroy() => _wait?.Dispose();
}

/// <summary>Shows a random emoji from the positive or the negative list.</summary>
public sealed class EmojiSetter : SceneComponent
{
    public bool isPositive;

    protected override void Start()
    {
        var image = GetComponent<UIImage>();
        var art = GameManager.Instance?.ArtInstaller;
        // A missing manager or art set becomes a null list, so the check below covers it together
        // with an empty one.
        var list = art is null ? null : isPositive ? art.PositiveEmoji : art.NegativeEmoji;
        if (image is null || list is null || list.Count == 0)
        {
            Host.Log.Error($"EmojiSetter has no {(isPositive ? "positive" : "negative")} emoji to show", this);
            return;
        }
        image.Sprite = list.GetRandomValue();
    }
}
