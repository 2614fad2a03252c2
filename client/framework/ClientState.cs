using System.Runtime.CompilerServices;

namespace Client.Framework;

/// <summary>
/// The client's run state, owned by the current world: one part per subsystem (<c>Network</c> of server/,
/// <c>Game</c> of protocol/, <c>Shell</c> of shell/, ...), each declared in its own folder as a part of this class,
/// so a layer names only the parts its row of the layer table allows. A new world (every engine reset, every test
/// host) starts from fresh parts holding their start values, so moved state needs no reset hook.
/// The static names the system uses stay as properties that read and write the current world's part
/// (<c>TBNetworkCore.pendingRequest</c> is <c>ClientState.Current.Network.pendingRequest</c>).
/// A part is made the first time it is read in a world. New state goes into a part here, never into a static.
/// </summary>
public sealed partial class ClientState
{
    private static readonly ConditionalWeakTable<World, ClientState> byWorld = new();
    private static readonly ConditionalWeakTable<World, ClientState>.CreateValueCallback make = static _ => new ClientState();

    /// <summary>The state of the current world (made fresh the first time it is read in a world).</summary>
    public static ClientState Current => byWorld.GetValue(World.Current, make);

    private ClientState() { }
}
