namespace Client.Framework;

/// <summary>Makes its scene object hold the modal state while the component is enabled.</summary>
public class TBBlockModal : TBComponent
{
    protected override void OnEnable()
    {
        base.OnEnable();
        BlockModal = true;
    }

    protected override void OnDisable()
    {
        BlockModal = false;
    }
}
