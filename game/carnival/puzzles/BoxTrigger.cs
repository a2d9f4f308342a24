using Engine;

/// <summary>A box's target: the first pushable box that reaches it stops there for good; later ones stay pushable.</summary>
public class BoxTrigger : Component
{
    public bool once;

    public override void OnTriggerEnter(Collider other)
    {
        if (once || !other.CompareTag("CanBePush")) return;
        once = true;
        var body = other.AttachedBody;
        if (body != null) body.IsKinematic = true;
    }
}
