using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The result panel's reward: the delivered count runs up from 0 to what the tray held, and each
/// star the run earned pops in as the count passes its share (the same thresholds the HUD's stars
/// light at). On a won level the confetti starts with it. The panel stays hidden until the result
/// shows, so its first frame is the moment it appears.
/// </summary>
public sealed class ResultCountUp : Component
{
    /// <summary>Seconds before the count starts: the panel's own pop-in.</summary>
    public const float Delay = 0.3f;

    /// <summary>Seconds the count takes from 0 to the final number.</summary>
    public const float CountTime = 1.1f;

    /// <summary>Seconds one star's pop takes.</summary>
    public const float StarPopTime = 0.35f;

    /// <summary>The label that shows the running count.</summary>
    public Text? count;

    /// <summary>The three earned-star images, hidden (scale 0) until each pops.</summary>
    public Node[] stars = [];

    /// <summary>
    /// The line under the count ("24 of 24 delivered"): authored clear, it fades in to
    /// <see cref="summaryInk"/> once the count has run up, so the two never show different numbers.
    /// </summary>
    public Text? summary;

    /// <summary>The summary line's colour once shown.</summary>
    public Rgba summaryInk = Rgba.Black;

    /// <summary>The confetti to start when the panel shows; null on a lost level's panel.</summary>
    public Confetti? confetti;

    private static readonly Curve StarCurve = Curve.Pop();

    private int _target;
    private int _total;
    private int _shown = -1;
    private float _t;
    private readonly float[] _popAt = [-1f, -1f, -1f];

    /// <summary>The number on show now.</summary>
    public int Shown => Math.Max(0, _shown);

    /// <summary>How many stars have popped so far.</summary>
    public int StarsShown { get; private set; }

    /// <summary>The number shown <paramref name="seconds"/> after the panel appeared, counting up to <paramref name="target"/>.</summary>
    public static int CountAt(float seconds, int target)
    {
        var x = MathX.Clamp01((seconds - Delay) / CountTime);
        // Fast at first and slowing into the final number, as a tally does.
        var eased = 1f - (1f - x) * (1f - x);
        return x >= 1f ? target : (int)MathF.Floor(target * eased);
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var gm = GameManager.instance;
        _target = Math.Max(0, gm?.curCount ?? 0);
        _total = gm?.totalFood ?? 0;
        _t = 0f;
        StarsShown = 0;
        for (var k = 0; k < stars.Length; k++)
            if (stars[k] is { } star) star.LocalScale = Vector3.Zero;
        Show(0);
        if (summary is not null) summary.Color = summaryInk with { A = 0f };
        confetti?.Play();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _t += Time.DeltaTime;
        var n = CountAt(_t, _target);
        Show(n);
        FadeInSummary();
        var ratio = _total > 0 ? n / (float)_total : 0f;
        for (var k = 0; k < stars.Length && k < 3; k++)
        {
            if (_popAt[k] < 0f && ratio > UIManager.StarThreshold(k))
            {
                _popAt[k] = _t;
                StarsShown++;
            }
            if (_popAt[k] < 0f || stars[k] is not { } star) continue;
            var s = StarCurve.Evaluate(Math.Min(1f, (_t - _popAt[k]) / StarPopTime));
            star.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private void FadeInSummary()
    {
        if (summary is null) return;
        var a = MathX.Clamp01((_t - Delay - CountTime) / 0.25f);
        if (summary.Color.A != summaryInk.A * a) summary.Color = summaryInk with { A = summaryInk.A * a };
    }

    private void Show(int n)
    {
        if (n == _shown || count is null) return;
        _shown = n;
        count.Value = NumberText.Of(n);
    }

    /// <inheritdoc />
    protected override void OnCloned()
    {
        _shown = -1;
        for (var k = 0; k < _popAt.Length; k++) _popAt[k] = -1f;
    }
}
