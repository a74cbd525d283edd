using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.Rendering;
using CupRacer.Engine.Settings;
using CupRacer.Engine.UI;
using R3;

namespace CupRacer.UI;

/// <summary>
/// The settings window: a music and a vibration switch. A slider shows each stored value (0 on,
/// 1 off); its button flips it, stores it at once and refreshes the in-memory switch. Below them
/// the graphics quality: each tap of its row steps Auto, Low, Medium, High, stores the choice and
/// puts it in force at once; with Auto a note says what it chose.
/// </summary>
public sealed class setup : Behaviour
{
    public Transform musicButton = null!;
    public Transform vibrateButton = null!;
    public Transform musicSlider = null!;
    public Transform vibrateSlider = null!;
    // The quality row; a window without it has only the two switches.
    public Transform? qualityButton;
    public Transform? qualityValue;
    public Transform? qualityNote;

    readonly List<IDisposable> subscriptions = new();

    protected override void Awake()
    {
        musicButton = Node("MusicButton");
        vibrateButton = Node("VibrateButton");
        musicSlider = Node("MusicSlider");
        vibrateSlider = Node("VibrateSlider");
        var save = SaveManager.Instance!;
        SliderOf(musicSlider).Value = save.GetOpenMusic();
        SliderOf(vibrateSlider).Value = save.GetOpenVibrate();
        qualityButton = Transform.GetChildByName("QualityButton");
        qualityValue = Transform.GetChildByName("QualityValue");
        qualityNote = Transform.GetChildByName("QualityNote");
        ShowQuality();
    }

    Transform Node(string name) => Transform.GetChildByName(name)
        ?? throw new InvalidOperationException($"Settings window has no \"{name}\"");

    static UISlider SliderOf(Transform node) => node.SceneObject.GetComponent<UISlider>()
        ?? throw new InvalidOperationException($"\"{node.Name}\" has no slider");

    static UIButton ButtonOf(Transform node) => node.SceneObject.GetComponent<UIButton>()
        ?? throw new InvalidOperationException($"\"{node.Name}\" has no button");

    protected override void Start()
    {
        subscriptions.Add(ButtonOf(musicButton).OnClick.Subscribe(_ => ToggleMusic()));
        subscriptions.Add(ButtonOf(vibrateButton).OnClick.Subscribe(_ => ToggleVibrate()));
        if (qualityButton != null) subscriptions.Add(ButtonOf(qualityButton).OnClick.Subscribe(_ => NextQuality()));
    }

    public void ToggleMusic()
    {
        var slider = SliderOf(musicSlider);
        slider.Value = slider.Value == 0f ? 1f : 0f;
        var save = SaveManager.Instance!;
        save.WriteOpenMusic(slider.Value);
        DataManager.openMusic = save.GetOpenMusic() == 0f;
    }

    public void ToggleVibrate()
    {
        var slider = SliderOf(vibrateSlider);
        slider.Value = slider.Value == 0f ? 1f : 0f;
        var save = SaveManager.Instance!;
        save.WriteOpenVibrate(slider.Value);
        DataManager.openVibrate = save.GetOpenVibrate() == 0f;
    }

    SettingsStore Store => Engine.Settings ?? throw new InvalidOperationException("The engine has no settings store attached");

    /// <summary>Steps the stored quality to the next in <see cref="QualitySetting.Cycle"/> and puts it in force.</summary>
    public void NextQuality()
    {
        var next = QualitySetting.Next(QualitySetting.Read(Store));
        QualitySetting.Write(Store, next);
        Engine.Graphics.Request(next);
        ShowQuality();
    }

    void ShowQuality()
    {
        var stored = Engine.Settings == null ? GraphicsQualityLevel.Auto : QualitySetting.Read(Store);
        SetText(qualityValue, QualitySetting.Name(stored).ToUpperInvariant());
        var graphics = Engine.Graphics;
        SetText(qualityNote, stored == GraphicsQualityLevel.Auto && graphics.Requested == GraphicsQualityLevel.Auto
            ? "Auto chose " + QualitySetting.Name(graphics.Level) + (graphics.Renderer is { } name ? " on " + FirstWord(name) : "")
            : "");
    }

    // "llvmpipe (LLVM 15.0.6, 256 bits)" shows as "llvmpipe": the rest does not fit the panel.
    static string FirstWord(string text)
    {
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 ? text[..space] : text;
    }

    static void SetText(Transform? node, string text)
    {
        var label = node?.SceneObject.GetComponent<UIText>();
        if (label != null) label.Text = text;
    }

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }
}
