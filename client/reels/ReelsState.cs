using System.Numerics;
using Client.Protocol;

namespace Client.Framework
{
    public sealed partial class ClientState
    {
        /// <summary>The reel sets' shared state: the server pay table to copy, the win sounds of this spin, the
        /// symbols' base placement and the free-games bell.</summary>
        internal Client.Reels.ReelsState Reels => LazyInitializer.EnsureInitialized(ref reelsPart);

        private Client.Reels.ReelsState? reelsPart;
    }
}

namespace Client.Reels
{
    /// <summary>
    /// The reel layer's part of the world's state, shared by every reel set of the world: the server's pay table
    /// waiting to be copied, the win sounds played since the last spin start, the offset and scale of symbol backs
    /// and win boxes, and whether the free-games bell rings. The static names on <see cref="PayoutManager"/>,
    /// <see cref="ReelsetPaylines"/>, <see cref="ReelsetRendering"/> and <see cref="SoundHandler"/> read and write
    /// it; the start values here are the ones every new world begins with.
    /// </summary>
    internal sealed class ReelsState
    {
        // ---- PayoutManager ----
        public TBNetworkGame.PaytableContent? server_payouts;
        // ---- ReelsetPaylines ----
        public readonly HashSet<SoundClip> alreadyAnimated = new(ReferenceEqualityComparer.Instance);
        // ---- ReelsetRendering ----
        public Vector2 baseOffset = Vector2.Zero;
        public Vector2 baseScale = Vector2.One;
        // ---- SoundHandler ----
        public bool soundOn = true;
    }
}
