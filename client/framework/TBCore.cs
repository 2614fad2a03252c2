namespace Client.Framework;

/// <summary>Static services shared by every component: scene loading, lobby return, server time, reel sets.</summary>
public abstract partial class TBCore : TBSharedData
{
}
