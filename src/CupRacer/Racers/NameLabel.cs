using System.Numerics;
using CupRacer.Engine;
using CupRacer.Engine.UI;

namespace CupRacer.Racers;

/// <summary>
/// A rival's name over its cup, in the colour of its band: a copy of the start scene's "NameText" label that
/// stays upright over the racer however the cup flips, facing the camera, until the racer drops out.
/// </summary>
public sealed class NameLabel : Behaviour
{
    /// <summary>How far above the rim of the racer's top cup the name stands.</summary>
    public const float Above = 0.45f;

    Charactor racer = null!;
    SceneObject? label;

    /// <summary>The label in the scene; none once the racer is gone.</summary>
    public SceneObject? Label => label;

    protected override void Start()
    {
        racer = SceneObject.GetComponent<Charactor>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no Charactor");
        var template = Engine.Find("NameText")
            ?? throw new InvalidOperationException("The scene has no active object \"NameText\" for name labels");
        label = Engine.Instantiate(template);
        label.Name = "NameText " + racer.charactorName;
        var text = label.GetComponent<TextLabel3D>()
            ?? throw new InvalidOperationException("\"NameText\" has no 3D text label");
        text.Text = racer.charactorName;
        text.Color = racer.BandColor;
        label.Transform.Rotation = Quaternion.Identity;
        Place();
    }

    protected override void LateUpdate() => Place();

    void Place()
    {
        if (!label.IsAlive()) return;
        bool show = racer.Status != CharactorStatus.Died;
        if (label.ActiveSelf != show) label.SetActive(show);
        if (show) label.Transform.Position = racer.Transform.Position + new Vector3(0f, racer.TopHeight + Above, 0f);
    }

    protected override void OnDestroy()
    {
        if (label.IsAlive()) EngineObject.Destroy(label);
        label = null;
    }
}
