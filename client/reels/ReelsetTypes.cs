using System.Numerics;
using Client.Framework;

namespace Client.Reels;

/// <summary>The records of a reel set: reels, cells, overlays, sticky and falling symbols, and the material pool.</summary>
public static class ReelsetTypes
{
    /// <summary>The motion state of a reel.</summary>
    public enum eSpinState
    {
        SpinState_Spin = 0,
        SpinState_Bounce = 1,
        SpinState_BounceBack = 2,
    }

    /// <summary>One cell of a strip.</summary>
    public sealed class ReelSymbol
    {
        /// <summary>Catalogue id of the symbol; −1 = empty.</summary>
        public int symbolID = -1;

        /// <summary>The cell's own pooled material copy; none on continuation cells.</summary>
        public Material? material;

        public bool fullBright = true;
        public float frameID;
        public bool animated;
        public bool loopAnimation;
        public float animDirection = 1f;
        public bool resetAnimation;

        /// <summary>False on continuation cells (the further rows of a tall symbol).</summary>
        public bool visible = true;

        /// <summary>A falling symbol is on its way into this cell: the cell holds its symbol id but shows nothing, and
        /// it is no continuation cell.</summary>
        public bool landing;

        public float scale = 1f;
        public float targetScale = 1f;
        public float scaleSpeed;

        /// <summary>The lines on which the cell takes part in a win.</summary>
        public Dictionary<int, bool> validPaylines = new();

        /// <summary>An object whose position moves the cell.</summary>
        public SceneObject? PositionOffset;
        public bool OffsetOverlaysOnly;
        public bool AdditiveOffset;

        /// <summary>Called for the cell on each fixed step with (reel, row, object); false ends the object.</summary>
        public Func<int, int, SceneObject, bool>? UpdateOffset;
    }

    /// <summary>One overlay instance on a reel. Filled by the overlay layer; the core reads the flags it names.</summary>
    public sealed class SymbolOverlay
    {
        public int overlayID;

        /// <summary>A strip index when <see cref="spin"/> is set (the overlay travels with the strip), else a visible row.</summary>
        public int symbolID;

        public Material? material;
        public bool underlay;
        public bool popup;
        public float currentFrame;
        public float startFrame;
        public bool loop = true;
        public float animDirection = 1f;
        public bool animated;
        public float animationSpeed;
        public bool resetAnimation;
        public bool canDelete = true;
        public bool deleted;
        public bool clip = true;
        public bool spin = true;
        public bool fullBright = true;
        public int fallingID = -1;
        public Vector2 scale = Vector2.One;
        public float offset;
        public bool triggerAnimEnd;
        public bool triggerFrameChange;
        public float rotation;
        public int renderQueue;
    }

    /// <summary>One sticky symbol of a reel.</summary>
    public sealed class PermanentSymbol
    {
        /// <summary>The visible row it stands on.</summary>
        public int symbolID;

        /// <summary>Catalogue id of the symbol shown.</summary>
        public int reelSymbol;

        public Material? material;
        public bool fullBright;
        public bool visible;
        public bool animated;
        public float frameID;
        public bool onTop;
        public bool overwrite;
    }

    /// <summary>One cell still falling into place.</summary>
    public sealed class FallingSymbol
    {
        /// <summary>Strip index of the cell it lands in.</summary>
        public int symbolID;

        public int reelSymbol;

        /// <summary>It left a head cell; false for a further row of a tall symbol, which draws nothing and lands as a
        /// continuation cell.</summary>
        public bool visible = true;

        public Material? material;

        /// <summary>Rows still to travel.</summary>
        public float offset;

        public float delay;
    }

    /// <summary>One win box of the shown line: the visible row it marks on its reel, and its pooled material copy.</summary>
    public sealed class PaylineBox
    {
        /// <summary>The 0-based visible row of the box on its reel.</summary>
        public int symbolID;

        public Material? material;
    }

    /// <summary>One segment of a shown line between two neighbouring reels. Rows count from the bottom of each reel's
    /// window (0 = the bottom row).</summary>
    public sealed class PaylineLine
    {
        /// <summary>The line's id.</summary>
        public int id;

        /// <summary>The line's row on the left reel, from the bottom.</summary>
        public int source;

        /// <summary>The line's row on the right reel, from the bottom.</summary>
        public int destination;

        /// <summary>A pooled copy; none when a container of line objects is used.</summary>
        public Material? material;
    }

    /// <summary>
    /// One reel: a cyclic strip of cells seen through a window of visible rows. Visible row r shows strip index
    /// (<see cref="startup"/> + r) mod height; landing row r is the index standing there once the reel has landed.
    /// </summary>
    public sealed class ReelData
    {
        /// <summary>The reel's index; kept equal to its position in the reel list.</summary>
        public int id;

        /// <summary>Remaining travel in symbols; 0 = at rest.</summary>
        public float spin;

        /// <summary>Fraction of a symbol travelled towards the next strip index.</summary>
        public float offset;

        public eSpinState spinState = eSpinState.SpinState_Spin;

        /// <summary>Strip index at visible row 0.</summary>
        public int startup;

        /// <summary>The strip; its length is the height.</summary>
        public ReelSymbol[] symbols = [];

        public List<SymbolOverlay> overlays = new();
        public List<PermanentSymbol> permanentSymbols = new();
        public List<FallingSymbol> fallingSymbols = new();

        public int visibleSymbols;
        public int paddingTop;
        public int paddingBottom;

        /// <summary>Added to the placement of this reel's cells.</summary>
        public Vector3 symbolOffset;

        /// <summary>Added to the placement of this reel's 3D symbol instances.</summary>
        public Vector3 symbolOffset3D;

        /// <summary>The strip length.</summary>
        public int Height => symbols.Length;

        /// <summary>The strip index at a visible row.</summary>
        public int VisibleToReel(int row) => ReelMath.Mod(row + startup, Height);

        /// <summary>The visible row of a strip index, in 0 … height − 1.</summary>
        public int ReelToVisible(int index) => ReelMath.Mod(index - startup, Height);

        /// <summary>The strip index that stands at visible row 0 once the reel has landed.</summary>
        public int TargetStartup
        {
            get
            {
                if (spinState != eSpinState.SpinState_Spin) return startup;
                return ReelMath.Mod(startup - ReelMath.Trunc(spin) - (offset != 0f ? 1 : 0), Height);
            }
        }

        /// <summary>The strip index that will stand at a landing row.</summary>
        public int TargetToReel(int row) => ReelMath.Mod(row + TargetStartup, Height);

        /// <summary>Lowers <see cref="startup"/> by n (mod height).</summary>
        public void OffsetStartup(int n) => startup = ReelMath.Mod(startup - n, Height);
    }

    /// <summary>
    /// The reel set's pool of material copies, kept per source material: every cell, overlay and box owns one copy,
    /// taken when a symbol is written and given back when the cell is rewritten, so play makes no materials once
    /// the pool is warm. Copies are made 32 at a time.
    /// </summary>
    public class MaterialPool : TBObjectPool<Material>
    {
        /// <summary>The colour property that <see cref="Reset"/> copies when the copy has it.</summary>
        public const string ColorProperty = "_Color";

        /// <summary>A new engine copy of the source with all its properties; none for a missing source.</summary>
        protected override Material? Create(Material? source)
        {
            if (source == null) return null;
            return new Material(source);
        }

        /// <summary>Re-arms a reused copy from its source: render queue, colour (when the copy has "_Color"), main
        /// texture offset and scale, and the last pass. False when either is missing.</summary>
        protected override bool Reset(Material source, Material instance)
        {
            if (source == null || instance == null) return false;
            instance.RenderQueue = source.RenderQueue;
            if (instance.HasProperty(ColorProperty)) instance.Color = source.Color;
            instance.MainTextureOffset = source.MainTextureOffset;
            instance.MainTextureScale = source.MainTextureScale;
            instance.SetPass(instance.PassCount - 1);
            return true;
        }

        /// <summary>Destroys the copy at once.</summary>
        protected override void DestroyInstance(Material instance) => EngineObject.DestroyImmediate(instance);

        /// <summary>The engine's test: a missing or destroyed copy.</summary>
        protected override bool IsNull(Material? instance) => instance == null;
    }
}
