namespace Client.Framework;

/// <summary>Static holder of the player state and the per-spin and per-scene globals; root of the component tree.</summary>
public abstract partial class TBSharedData : Engine.Component
{
}
