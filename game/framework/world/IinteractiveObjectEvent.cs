namespace Tavrosk
{
    /// <summary>A switch turned this object on (true) or off (false).</summary>
    public interface IinteractiveObjectEvent
    {
        void SetState(bool state);
    }
}
