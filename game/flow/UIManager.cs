namespace TrayRunner.Game;

/// <summary>
/// The level's on-screen interface: the level number, the food meter, three stars that light as
/// the tray fills past half, 70 % and 90 %, and the result panel at the end. It owns the level
/// number: a static index that outlives scene loads, backed by the settings store under
/// <see cref="LevelKey"/>. The end sequence asks for the result through <see cref="LevelStatus"/>;
/// the panels' buttons call <see cref="NextStage"/> or <see cref="ReloadStage"/>.
/// </summary>
public sealed partial class UIManager : Component
{
    /// <summary>The settings-store key holding the zero-based index of the level to play next.</summary>
    public const string LevelKey = "LevelNo";

    /// <summary>
    /// The highest level index kept, the same bound the command line's <c>--level</c> obeys, so that
    /// the number shown (index + 1) and the index stored after a win never overflow. A win at this
    /// index stores it again.
    /// </summary>
    public const int MaxLevelNo = LevelNumbers.Max;

    // Seconds from the result to the panel: the crowd reacts first; a win also waits for the store.
    private const float ResultDelay = 2f;
    private const float StoreDelay = 2f;

    /// <summary>The HUD of the loaded scene; set on its first frame.</summary>
    public static UIManager? instance;

    /// <summary>The three stars, each with an image; star k lights above the fill ratio of <see cref="StarThreshold"/>(k).</summary>
    public Node[] stars = [];

    /// <summary>Star colours: index 0 unlit, index 1 lit.</summary>
    public Rgba[] starCol = [];

    /// <summary>Background of the result panel; hidden until the result shows.</summary>
    public Node? levelStatusBG;

    /// <summary>The food meter: the first child of its first child carries the fill image; the first slider in it moves with the fill.</summary>
    public Node? foodMeter;

    /// <summary>The result panels: index 0 for a won level, index 1 for a lost one; hidden until shown.</summary>
    public Node[] levelStatus = [];

    /// <summary>Shows "Level N".</summary>
    public Text? levelNoText;

    /// <summary>Speed of the result panel's pop-in (1 / seconds).</summary>
    public float levelPop;

    /// <summary>Speed of a star's pop (1 / seconds).</summary>
    public float starPop;

    /// <summary>Scale curve of the result panel's pop-in.</summary>
    public Curve? levelStatusCurve;

    /// <summary>Scale curve of a star's pop.</summary>
    public Curve? starCurve;

    /// <summary>The lit state of each star; all false at the start of a level.</summary>
    public bool[] once = [];

    private static int levelNo;

    // Whether the store has been read in this run of the application. The index alone cannot say:
    // it is 0 for level 1 too, and re-reading the store after level 1 was won (it then holds 1)
    // would make a restart of level 1 start level 2.
    private static bool levelNoLoaded;

    // A won level's next index that the result display has not stored yet (it waits for the crowd).
    private bool _winToStore;

    private Image? _fill;
    private Slider? _slider;
    private Image?[] _starImages = [];
    private Vector3[] _starScale = [];
    private int[] _starPopGeneration = [];
    private bool _leaving;

    /// <summary>The zero-based index of the level being played (the label shows it + 1).</summary>
    public static int LevelIndex => levelNo;

    /// <summary>
    /// The level index, read from <paramref name="settings"/> once per run of the application (on the
    /// first load); afterwards the in-memory index rules, so a restart replays the level shown on the
    /// label even after a win has stored the next one. A stored value below 0 reads as 0, one above
    /// <see cref="MaxLevelNo"/> as <see cref="MaxLevelNo"/>.
    /// </summary>
    public static int LoadLevelNo(ISettingsStore settings, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (levelNoLoaded) return levelNo;
        var stored = settings.GetInt(LevelKey, 0);
        levelNo = Math.Clamp(stored, 0, MaxLevelNo);
        levelNoLoaded = true;
        if (levelNo != stored)
            log?.Warning($"The stored level number {stored} is outside 0..{MaxLevelNo}; playing level {levelNo + 1} instead.");
        return levelNo;
    }

    /// <summary>
    /// Stores the next level's index now if this level was won and the result display is still
    /// waiting to store it (the 2 s the crowd reacts). The host calls it when the game is quit in any
    /// way, so a win is never lost to a quick quit. Does nothing otherwise, and nothing twice.
    /// </summary>
    public static void StorePendingWin()
    {
        if (instance is { } ui && !ui.Node.IsDestroyed) ui.StoreWin();
    }

    /// <summary>True while a won level's next index waits to be stored.</summary>
    public static bool WinPending => instance is { _winToStore: true, Node.IsDestroyed: false };

    private void StoreWin()
    {
        if (!_winToStore) return;
        _winToStore = false;
        // The in-memory index moves on only when the player asks for the next level.
        Settings.SetInt(LevelKey, LevelNumbers.Next(levelNo));
    }

    /// <summary>The fill ratio above which star <paramref name="k"/> (0..2) lights: 0.5, 0.7, 0.9.</summary>
    public static float StarThreshold(int k) => k switch
    {
        0 => 0.5f,
        1 => 0.7f,
        2 => 0.9f,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "There are three stars, 0 to 2."),
    };

    /// <summary>The share of the tray that is filled, 0..1; 0 when the tray holds nothing at all.</summary>
    public static float FillRatio(GameManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        return MathX.InverseLerp(0f, gm.totalFood, gm.curCount);
    }

    /// <inheritdoc />
    protected override void OnCreated() => LoadLevelNo(Settings, Log);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        instance = this;
        once = new bool[3];
        if (levelNoText is not null) levelNoText.Value = "Level " + (levelNo + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Looked up once: the meter and the stars are fixed parts of the layout, read every frame.
        _fill = foodMeter is { ChildCount: > 0 } m && m.GetChild(0).ChildCount > 0 ? m.GetChild(0).GetChild(0).GetComponent<Image>() : null;
        _slider = foodMeter?.GetComponentInChildren<Slider>();
        _starImages = new Image?[stars.Length];
        _starScale = new Vector3[stars.Length];
        _starPopGeneration = new int[stars.Length];
        for (var k = 0; k < stars.Length; k++)
        {
            _starImages[k] = stars[k]?.GetComponent<Image>();
            _starScale[k] = stars[k]?.LocalScale ?? Vector3.One;
        }

        // The pass share as a starting value; the first playing frame shows the real fill instead.
        var gm = GameManager.instance;
        if (_slider is not null && gm is not null) _slider.Value = MathX.InverseLerp(1f, 100f, gm.passPercent);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing) return;
        var ratio = FillRatio(gm);
        if (_fill is null) return;
        _fill.FillAmount = ratio;
        if (_slider is null) return;
        _slider.Value = ratio;
        CheckStar();
    }

    /// <summary>Lights each star whose threshold the fill ratio has passed and unlights each it has fallen back to, with a pop either way.</summary>
    public void CheckStar()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var ratio = FillRatio(gm);
        var count = Math.Min(3, Math.Min(stars.Length, once.Length));
        for (var k = count - 1; k >= 0; k--)
        {
            var threshold = StarThreshold(k);
            if (ratio > threshold && !once[k])
            {
                once[k] = true;
                SetStar(k, lit: true);
            }
            else if (ratio <= threshold && once[k])
            {
                once[k] = false;
                SetStar(k, lit: false);
            }
        }
    }

    private void SetStar(int k, bool lit)
    {
        var image = k < _starImages.Length ? _starImages[k] : stars[k]?.GetComponent<Image>();
        var colour = lit ? 1 : 0;
        if (image is not null && colour < starCol.Length) image.Color = starCol[colour];
        if (stars[k] is null || starCurve is null) return;
        StartTask(StarPop(k));
    }

    // A star can cross its threshold again while its last pop still runs (a pickup right after a
    // spill). The newer pop takes over from the star's own size and the older one stops, so the two
    // never fight over the scale and the star never settles at a size caught mid-pop.
    private IEnumerator<Wait> StarPop(int k) =>
        _starPops.Run(StarPopRun.Script, Time, new StarPopRun { Ui = this, K = k, Pop = PopObjTween.Of(stars[k], starCurve!, starPop, 0f, 0f, true) });

    // Every star can be popping at once, and a newer pop of a star runs beside its fading older one.
    private readonly TweenPool<StarPopRun> _starPops = new(6);

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(StarPopRun.Script);
        GC.KeepAlive(LevelStatusRun.Script);
    }

    /// <summary>One star's pop, which runs while no newer pop of that star has begun.</summary>
    private struct StarPopRun
    {
        public UIManager Ui;
        public int K;
        public int Generation;
        public PopObjTween Pop;

        public static readonly TweenScript<StarPopRun> Script = new TweenScript<StarPopRun>()
            .Do(static (ref StarPopRun s) =>
            {
                s.Generation = ++s.Ui._starPopGeneration[s.K];
                s.Ui.stars[s.K].LocalScale = s.Ui._starScale[s.K];
            })
            .While(static (ref StarPopRun s) => s.Ui._starPopGeneration[s.K] == s.Generation)
            .ThenPop(static (ref StarPopRun s) => ref s.Pop);
    }

    /// <summary>Shows the result: the panel for a win (index 0) or a loss (index 1). Called once per level by the end sequence.</summary>
    public void LevelStatus(bool success) => StartTask(LevelStatusUITask(success));

    /// <summary>
    /// The result display: 2 s for the crowd; on a win the next level's index is stored and 2 s more
    /// pass; then the meter hides and the background and the panel pop in.
    /// </summary>
    public IEnumerator<Wait> LevelStatusUITask(bool success) =>
        _statusTasks.Run(LevelStatusRun.Script, Time, new LevelStatusRun { Ui = this, Success = success });

    // The result shows once a level, and pops its background and its panel.
    private readonly TweenPool<LevelStatusRun> _statusTasks = new(1);
    private readonly TweenPool<PopObjTween> _statusPops = new(2);

    private struct LevelStatusRun
    {
        public UIManager Ui;
        public bool Success;

        public static readonly TweenScript<LevelStatusRun> Script = new TweenScript<LevelStatusRun>()
            .Do(static (ref LevelStatusRun s) =>
            {
                if (s.Success) s.Ui._winToStore = true;
            })
            .Wait(ResultDelay)
            .Do(static (ref LevelStatusRun s) =>
            {
                // Stored here unless a quit has stored it already.
                if (s.Success) s.Ui.StoreWin();
            })
            .Wait(StoreDelay, when: static (ref LevelStatusRun s) => s.Success)
            .Do(static (ref LevelStatusRun s) => s.Ui.ShowResult(s.Success));
    }

    private void ShowResult(bool success)
    {
        if (foodMeter is null) return;
        foodMeter.SetActive(false);
        if (levelStatusBG is null || levelStatusCurve is null) return;
        StartTask(ExtensionMethod.PopObj(_statusPops, levelStatusBG, levelStatusCurve, levelPop, 0f, 1f, true));
        var panel = success ? 0 : 1;
        if (panel >= levelStatus.Length || levelStatus[panel] is null) return;
        StartTask(ExtensionMethod.PopObj(_statusPops, levelStatus[panel], levelStatusCurve, levelPop, 0f, 1f, true));
    }

    /// <summary>Goes on to the next level: the index moves on by one and the level scene loads afresh.</summary>
    public void NextStage()
    {
        if (_leaving) return;
        _leaving = true;
        levelNo = LevelNumbers.Next(levelNo);
        Scenes.LoadScene(Scenes.ActiveSceneIndex);
    }

    /// <summary>Plays the level again: the same index, the level scene loaded afresh.</summary>
    public void ReloadStage()
    {
        if (_leaving) return;
        _leaving = true;
        Scenes.LoadScene(Scenes.ActiveSceneIndex);
    }


    /// <inheritdoc />
    protected override void OnCloned()
    {
        _leaving = false;
        _winToStore = false;
        once = [];
    }
}
