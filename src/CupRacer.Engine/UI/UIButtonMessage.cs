using R3;

namespace CupRacer.Engine.UI;

/// <summary>
/// Binds a button in a template to a method of a behaviour: each click of the button on this node
/// sends the named message to the target's object (every behaviour there with that method hears it).
/// </summary>
public sealed class UIButtonMessage : Behaviour
{
    [SerializeField] SceneObject? target;
    [SerializeField] string message = "";
    IDisposable? subscription;

    public SceneObject? Target { get => target; set => target = value; }

    public string Message { get => message; set => message = value ?? ""; }

    protected override void Start()
    {
        var button = SceneObject.GetComponent<UIButton>()
            ?? throw new InvalidOperationException($"'{SceneObject.Name}' has a button message but no button");
        subscription = button.OnClick.Subscribe(this, static (_, self) => self.Send());
    }

    void Send()
    {
        if (target.IsAlive() && message.Length > 0) target.SendMessage(message);
    }

    protected override void OnDestroy() => subscription?.Dispose();
}
