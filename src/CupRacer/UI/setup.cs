using CupRacer.Core;
using CupRacer.Engine;
using CupRacer.Engine.UI;
using R3;

namespace CupRacer.UI;

/// <summary>
/// The settings window: a music and a vibration switch. A slider shows each stored value (0 on,
/// 1 off); its button flips it, stores it at once and refreshes the in-memory switch.
/// </summary>
public sealed class setup : Behaviour
{
    public Transform musicButton = null!;
    public Transform vibrateButton = null!;
    public Transform musicSlider = null!;
    public Transform vibrateSlider = null!;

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

    protected override void OnDestroy()
    {
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }
}
