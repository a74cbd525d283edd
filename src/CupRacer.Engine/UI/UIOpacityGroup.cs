namespace CupRacer.Engine.UI;

/// <summary>
/// Controls a whole subtree: its alpha multiplies everything drawn below it; when not interactable no
/// button or slider below it responds; when it does not block raycasts, presses go through the subtree
/// (to what lies under it, or to the game). A fully transparent group still blocks, as it is still there.
/// </summary>
public sealed class UIOpacityGroup : Behaviour
{
    [SerializeField] float alpha = 1f;
    [SerializeField] bool interactable = true;
    [SerializeField] bool blocksRaycasts = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }
}
