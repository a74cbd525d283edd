using System.Globalization;
using System.Numerics;
using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Input;
using CupRacer.Engine.Routines;
using CupRacer.Engine.Tweening;
using CupRacer.Engine.UI;
using CupRacer.Race;
using CupRacer.Racers;
using R3;

namespace CupRacer.UI;

/// <summary>
/// The heads-up display of one level: gold, level numbers, the progress bar, the tap guide and
/// the hint labels during the race, and the result screens after it. It is built anew with every
/// level and destroyed with it; its tweens and delays die with it.
/// </summary>
public sealed partial class MainUI : Behaviour
{
    public Transform hintText = null!;
    public Transform hintPrizeText = null!;
    public Transform guide = null!;
    public Transform countDown = null!;
    public Transform oneButton = null!;
    public Transform againButton = null!;
    public Transform settle = null!;
    public Transform flag = null!;
    public Transform user = null!;
    public Transform setupBtn = null!;
    public Transform LevelText = null!;
    public Transform LvlProgress = null!;
    // Room for every racer of a race, so the finish reports grow nothing.
    public List<Transform> rankList = new(4);
    // Handles, as the hint labels' shrinks are recycled once over.
    public List<TweenHandle> tweenList = new(16);
    public bool isPass;
    public float passGold;
    public Transform bgPanel = null!;
    public Transform tryImage = null!;
    public Transform topImage = null!;
    public Transform prizeBgImage = null!;
    public Transform cupBgImage = null!;

    readonly List<IDisposable> clickSubscriptions = new();

    protected override void Awake()
    {
        MakeDelayedCalls();
        // A label's shrink for each hint up at once, the guide's hiding, a button's wait.
        ReserveRoutines(32);
        user = Node(Transform, "user");
        guide = Node(Transform, "Guide");
        countDown = Node(Transform, "CountDown");
        settle = Node(Transform, "Settle");
        oneButton = Node(settle, "OneButton");
        flag = Node(settle, "Flag");
        againButton = Node(settle, "AgainButton");
        LevelText = Node(Transform, "LevelText");
        bgPanel = Node(Transform, "bgPanel");
        setupBtn = Node(Transform, "setupBtn");
        LvlProgress = Node(Transform, "LvlProgress");
        hintText = SceneNode("HintText");
        hintPrizeText = SceneNode("HintPrizeText");
        tryImage = Node(Transform, "TryImage");
        topImage = Node(Transform, "TopImage");
        prizeBgImage = Node(Transform, "PrizeBgImage");
        cupBgImage = Node(Transform, "CupBgImage");

        tryImage.SceneObject.SetActive(false);
        LevelText.SceneObject.SetActive(false);
        prizeBgImage.SceneObject.SetActive(false);

        var bus = EventManager.Instance!;
        bus.On(CTEventType.GAME_OVER, OnGameOver);
        bus.On(CTEventType.PLAYER_RANKING, OnGameRanking);
        bus.On(CTEventType.PLAYER_LVL_PROGRESS, OnPlayerLvlProgress);
        bus.On(CTEventType.START_GAME, OnStartGame);
        bus.On(CTEventType.HINT_NUMBER, OnHintNumber);
    }

    static Transform Node(Transform from, string name) => from.GetChildByName(name)
        ?? throw new InvalidOperationException($"The HUD has no node \"{name}\" under \"{from.Name}\"");

    Transform SceneNode(string name) => Engine.Find(name)?.Transform
        ?? throw new InvalidOperationException($"The scene has no active object \"{name}\" for hint labels");

    protected override void Start()
    {
        MakeColourStripe();
        initLvlProgress();
        ShowGuide();
        var data = DataManager.Instance!;
        TextOf(Node(user, "GoldText")).Text = NumberTexts.Plain.Of(data.Gold);
        TextOf(LevelText).Text = "LEVEL " + data.LevelId.ToString(CultureInfo.InvariantCulture);
        clickSubscriptions.Add(ButtonOf(oneButton).OnClick.Subscribe(_ => OnNextLevelClicked()));
        clickSubscriptions.Add(ButtonOf(againButton).OnClick.Subscribe(_ => OnRetryClicked()));
        clickSubscriptions.Add(ButtonOf(setupBtn).OnClick.Subscribe(_ => EventManager.Instance?.Emit(CTEventType.SHOW_WINDOW, Cfg.windows.setup)));
    }

    internal static UIText TextOf(Transform node) => node.SceneObject.GetComponent<UIText>()
        ?? throw new InvalidOperationException($"HUD node \"{node.Name}\" has no text");

    internal static UIImage ImageOf(Transform node) => node.SceneObject.GetComponent<UIImage>()
        ?? throw new InvalidOperationException($"HUD node \"{node.Name}\" has no image");

    internal static UIButton ButtonOf(Transform node) => node.SceneObject.GetComponent<UIButton>()
        ?? throw new InvalidOperationException($"HUD node \"{node.Name}\" has no button");

    internal static UIOpacityGroup GroupOf(Transform node) => node.SceneObject.GetComponent<UIOpacityGroup>()
        ?? throw new InvalidOperationException($"HUD node \"{node.Name}\" has no opacity group");

    public void initLvlProgress()
    {
        int level = DataManager.Instance!.LevelId;
        TextOf(Node(LvlProgress, "minLvlText")).Text = level.ToString(CultureInfo.InvariantCulture);
        TextOf(Node(LvlProgress, "maxLvlText")).Text = DataManager.SaturatingAdd(level, 1).ToString(CultureInfo.InvariantCulture);
    }

    public void ShowGuide()
    {
        guide.SceneObject.SetActive(true);
        var finger = guide.GetChildByName("FingerImage");
        if (finger == null) return;
        var pulse = Tween.Sequence().SetRecyclable()
            .AppendInterval(0.01f)
            .Append(finger.TweenScale(1.4f, 0.5f).SetEase(Ease.OutSine))
            .AppendInterval(0.01f)
            .Append(finger.TweenScale(1f, 0.5f).SetEase(Ease.OutSine))
            .SetLoops(-1, LoopType.Restart);
        tweenList.Add(pulse.Handle);
    }

    public void OnStartGame(object[] args)
    {
        Game.Instance!.SetGameStatus(GameStatus.GAMING);
        this.Delay(2f, hideGuide);
    }

    public void OnGameRanking(object[] args) => rankList.Add((Transform)args[0]);

    public void OnPlayerLvlProgress(object[] args)
    {
        var game = Game.Instance!;
        var racer = game.players[0].GetComponent<PlayerCharactor>()!;
        progressFill ??= LvlProgress.GetChildByName("Fill")?.SceneObject.GetComponent<UIImage>();
        if (progressFill == null) return;
        float target = (racer.Transform.Position.Z - game.start_pos.Z) / (game.end_pos.Z - game.start_pos.Z);
        // Each report starts a fresh 0.2 s linear run from where the bar stands, as a tween per report
        // would; the runs live in a fixed ring instead of a new tween every physics step.
        progressRuns.Add(target, Time.FrameTime);
    }

    UIImage? progressFill;
    readonly FillRuns progressRuns = new(0.2f);

    void AdvanceProgressBar()
    {
        if (progressRuns.Active == 0 || !progressFill.IsAlive()) return;
        progressRuns.Apply(progressFill, Time.FrameTime);
    }

    public void OnHintNumber(object[] args)
    {
        var p = (Vector3)args[0];
        int n = (int)args[1];
        var template = n == 1 ? hintText : hintPrizeText;
        var pool = ResManager.Instance!.Pool;
        if (!pool.TryWake(template, out var label))
        {
            label = Engine.Instantiate(template.SceneObject);
            pool.Add(template, label);
        }
        label.GetComponent<TextLabel3D>()!.Text = PlusText(n);
        var rect = label.GetComponent<UIRect>()!;
        rect.SizeDelta = new Vector2(50f, 50f);
        label.Transform.LocalScale = Vector3.One;
        rect.AnchoredPosition = new Vector2(0.5f, 0.5f);
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        if (n == 1)
        {
            label.Transform.EulerAngles = new Vector3(0f, -55f, 0f);
            label.Transform.Position = new Vector3(p.X + 0.4f, p.Y, p.Z - 0.3f);
        }
        else
        {
            label.Transform.EulerAngles = Vector3.Zero;
            label.Transform.Position = new Vector3(p.X + 0.4f, p.Y + 0.4f, p.Z);
        }
        // Every label waits as long, so they shrink in the order they came.
        shownLabels.Enqueue(label);
        this.Delay(0.8f, shrinkOldest);
    }

    // Room for the labels a race can have up at once: a queue grown mid-race is garbage in its frame.
    readonly Queue<SceneObject> shownLabels = new(32);
    Action shrinkOldest = null!;

    // Going inactive cancels the waits of the labels shown so far; those labels stay as they are.
    protected override void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy) shownLabels.Clear();
    }

    void ShrinkOldestLabel()
    {
        var label = shownLabels.Dequeue();
        var shrink = label.Transform.TweenScale(0f, 0.15f).SetEase(Ease.OutCubic).SetRecyclable().OnComplete(ParkLabel);
        tweenList.AddLive(shrink);
    }

    /// <summary>A shrunk label waits in the pool for the next hint; it is the shrink's target, so nothing is captured.</summary>
    static readonly Action<Tween> ParkLabel = static shrink =>
        ResManager.Instance!.Pool.Park(((Transform)shrink.Target!).SceneObject);

    /// <summary>"+n" for the amounts a hint shows (a ball in a cup shows row × 5).</summary>
    internal static string PlusText(int n) => NumberTexts.Plus.Of(n);

    protected override void Update()
    {
        // The level-completed preview: once per race, and never over a result already on screen.
        if (!resultShown && Engine.Input.GetKeyDown(Key.A)) ShowSuccessUI();
    }

    protected override void LateUpdate() => AdvanceProgressBar();

    /// <summary>The count-down display: time, time − 1, ..., 1, then go; then the race starts.</summary>
    public IEnumerator<Wait> CountDown(float time)
    {
        const float interval = 0.5f;
        countDown.SceneObject.SetActive(true);
        var countImage = Node(countDown, "CountImage");
        var image = ImageOf(countImage);
        Tween? pendingFade = null;

        void Show(float count, bool last)
        {
            image.Sprite = ResManager.Instance!.LoadSprite("ui", getSpriteName(count), true);
            image.SetNativeSize();
            var scale = countImage.LocalScale;
            countImage.LocalScale = new Vector3(2.5f);
            countImage.TweenScale(scale, interval).SetRecyclable();
            float alpha = image.Alpha;
            image.Alpha = 0f;
            var fade = image.TweenAlpha(alpha, interval);
            pendingFade = fade;
            fade.OnComplete(() =>
            {
                fade.Kill(false);
                pendingFade = null;
                if (!last) return;
                countDown.SceneObject.SetActive(false);
                Game.Instance!.SetGameStatus(GameStatus.GAMING);
                this.Delay(2f, () => guide.SceneObject.SetActive(false));
            });
        }

        Show(time, false);
        while (true)
        {
            if (time <= 0f) yield break;
            if (pendingFade == null)
            {
                time -= 1f;
                Show(time, time == 0f);
            }
            yield return Wait.EndOfFrame;
        }
    }

    public static string getSpriteName(float count) => count switch
    {
        0f => "ui_go",
        1f => "ui_one",
        2f => "ui_two",
        3f => "ui_three",
        _ => "one",
    };

    /// <summary>Stops every tween the HUD keeps, without completing them.</summary>
    public void cleanAllSequence()
    {
        foreach (var t in tweenList) t.Kill(false);
        tweenList.Clear();
    }

    protected override void OnDestroy()
    {
        cleanAllSequence();
        foreach (var s in clickSubscriptions) s.Dispose();
        clickSubscriptions.Clear();
        if (EventManager.Instance is not { } bus) return;
        bus.Off(CTEventType.GAME_OVER, OnGameOver);
        bus.Off(CTEventType.PLAYER_RANKING, OnGameRanking);
        bus.Off(CTEventType.PLAYER_LVL_PROGRESS, OnPlayerLvlProgress);
        bus.Off(CTEventType.START_GAME, OnStartGame);
        bus.Off(CTEventType.HINT_NUMBER, OnHintNumber);
    }
}
