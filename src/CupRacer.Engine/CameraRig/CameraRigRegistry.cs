namespace CupRacer.Engine.CameraRig;

/// <summary>The enabled virtual cameras of one engine, in the order they were enabled.</summary>
internal sealed class CameraRigRegistry
{
    public List<FollowCamera> Live { get; } = new();

    public void Add(FollowCamera vcam)
    {
        Live.Remove(vcam);
        Live.Add(vcam);
    }

    public void Remove(FollowCamera vcam) => Live.Remove(vcam);
}
