using System.Numerics;
using Client.Framework;
using static Client.Reels.ReelsetTypes;

namespace Client.Reels;

// The overlay animations on the fixed step, the layer choice and the two draw passes of every frame.
public partial class ReelsetOverlays
{
    /// <summary>
    /// One fixed step of a reel's overlay animations, for every instance with a material copy (marked ones too): an
    /// animated instance on an animatable sheet advances by its speed (ping-pong clamps and flips the speed, loop
    /// wraps into [start frame, frames), play-once clamps and, with the end trigger, stops on an end frame with one
    /// <c>OverlayOnAnimationEnd</c>) and shows the whole frame, raising <c>OverlayOnFrameChange</c> on a change of it
    /// when asked; an animated instance whose sheet cannot animate pulses its alpha unless its kind is static. Then the
    /// copy takes the lit or dark colour with that alpha.
    /// </summary>
    public void UpdateOverlayAnimations(ReelData reel)
    {
        List<SymbolOverlay> list = reel.overlays;
        for (int i = 0; i < list.Count; i++)
        {
            SymbolOverlay o = list[i];
            Material? copy = o.material;
            if (copy == null) continue;
            OverlayData? kind = KindOf(o.overlayID);
            if (kind == null) continue;
            float alpha = 1f;
            SpriteSheet sheet = kind.animation;
            if (o.animated && sheet.canAnimate)
            {
                int frames = sheet.MaxFrames;
                float old = o.currentFrame;
                float next = old + o.animationSpeed;
                o.currentFrame = next;
                bool looping = o.loop && kind.loop != OverlayData.AnimationLoop.Anim_PlayOnce;
                bool ended = false;
                if (looping && kind.loop == OverlayData.AnimationLoop.Anim_PingPong)
                {
                    o.currentFrame = MathF.Max(o.startFrame, MathF.Min(next, frames - 1));
                    if (o.currentFrame != next) o.animationSpeed = -o.animationSpeed;
                }
                else if (looping)
                {
                    o.currentFrame = LoopFrame(next, o.startFrame, frames);
                }
                else
                {
                    o.currentFrame = MathF.Max(o.startFrame, MathF.Min(next, frames - 1));
                    if ((o.currentFrame == frames - 1 || o.currentFrame == o.startFrame) && o.triggerAnimEnd)
                    {
                        o.animated = false;
                        ended = true;
                    }
                }
                int shown = ReelMath.Trunc(o.currentFrame);
                sheet.SetCurrentFrame(copy, shown);
                if (ended) SendOverlayAnimationEnd(o.overlayID, reel.id, i);
                if (shown != ReelMath.Trunc(old) && o.triggerFrameChange) SendOverlayFrameChange(o.overlayID, reel.id, i);
            }
            else if (o.animated && !sheet.canAnimate && !kind.isStatic)
            {
                o.currentFrame += ALPHA_STEP * o.animDirection;
                if (o.currentFrame > ALPHA_MAX || o.currentFrame < 0f)
                {
                    o.animDirection = -o.animDirection;
                    o.currentFrame = MathF.Max(0f, MathF.Min(o.currentFrame, ALPHA_MAX));
                }
                alpha = 1f - o.currentFrame;
            }
            Color tint = o.fullBright ? fullBrightColor : darkColor;
            copy.Color = new Color(tint.r, tint.g, tint.b, alpha);
        }
    }

    /// <summary>A looping frame position brought into [start, frames) by the non-negative remainder, so a backward
    /// speed wraps to the end of the range instead of running below the start; an empty range stays on the start.</summary>
    public static float LoopFrame(float frame, float start, int frames)
    {
        float range = frames - start;
        if (!(range > 0f)) return start;
        float r = TBCore.FMOD(frame - start, range);
        if (r < 0f) r += range;
        // A remainder of a tiny negative number can round up to the range itself.
        if (r >= range) r = 0f;
        return r + start;
    }

    private void SendOverlayAnimationEnd(int overlayID, int reelID, int index)
    {
        ReelsetEventHandler[] list = handlers;
        for (int h = 0; h < list.Length; h++)
            if (IsActiveHandler(list[h])) list[h].OverlayOnAnimationEnd(this, overlayID, reelID, index);
    }

    private void SendOverlayFrameChange(int overlayID, int reelID, int index)
    {
        ReelsetEventHandler[] list = handlers;
        for (int h = 0; h < list.Length; h++)
            if (IsActiveHandler(list[h])) list[h].OverlayOnFrameChange(this, overlayID, reelID, index);
    }

    // ---- layers ----

    /// <summary>The block size of the fully-visible test: the linked symbol's size, 1 for a kind without a link.</summary>
    private int OverlayBlockSize(SymbolOverlay instance)
    {
        SymbolData? linked = OverlayToSymbol(instance);
        return linked == null ? 1 : Math.Max(1, linked.Size);
    }

    /// <summary>The instance's block is fully visible at its visible row.</summary>
    private bool OverlayFullyVisible(ReelData reel, SymbolOverlay instance)
        => FullyVisible(reel.id, VisibleRow(reel, instance), OverlayBlockSize(instance));

    private static int VisibleRow(ReelData reel, SymbolOverlay instance)
        => instance.spin ? reel.ReelToVisible(instance.symbolID) : instance.symbolID;

    /// <summary>True when the animation layer is in use and the instance is an animated overlay (or popup underlay)
    /// whose block is fully visible.</summary>
    public bool UseAnimLayer(SymbolOverlay instance, ReelData reel)
    {
        if (!useAnimLayer) return false;
        if (instance.underlay && !instance.popup) return false;
        if (!instance.animated) return false;
        return OverlayFullyVisible(reel, instance);
    }

    /// <summary>True when the no-clip layer is in use and the overlay (never an underlay) does not clip, sits on a
    /// cell with a live position-offset object, or is animated or on a reel about to rest with its block fully
    /// visible.</summary>
    public bool UseNoClipLayer(SymbolOverlay instance, ReelData reel)
    {
        if (!useNoClipLayer || instance.underlay) return false;
        if (!instance.clip) return true;
        ReelSymbol cell = reel.symbols[reel.VisibleToReel(VisibleRow(reel, instance))];
        if (cell.PositionOffset != null) return true;
        return (instance.animated || reel.spin < 1f) && OverlayFullyVisible(reel, instance);
    }

    /// <summary>The underlay pass, below the cells: every live underlay, on the no-clip layer when its rule holds,
    /// else on the reel set's own layer.</summary>
    public void DrawUnderlays()
    {
        float push = clipOffset * 2f;
        int own = SceneObject.Layer;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<SymbolOverlay> list = reel.overlays;
            for (int i = 0; i < list.Count; i++)
            {
                SymbolOverlay o = list[i];
                if (!o.underlay || o.deleted) continue;
                DrawOverlay(r, o, UseNoClipLayer(o, reel) ? noClipLayer : own, push);
            }
        }
    }

    /// <summary>The overlay pass, above the sticky symbols: every live overlay, on the animation layer, else the
    /// no-clip layer, else the own layer, as their rules hold.</summary>
    public void DrawOverlays()
    {
        float push = clipOffset * 2f;
        int own = SceneObject.Layer;
        for (int r = 0; r < reels.Count; r++)
        {
            ReelData reel = reels[r];
            List<SymbolOverlay> list = reel.overlays;
            for (int i = 0; i < list.Count; i++)
            {
                SymbolOverlay o = list[i];
                if (o.underlay || o.deleted) continue;
                int layer = UseAnimLayer(o, reel) ? animLayer : UseNoClipLayer(o, reel) ? noClipLayer : own;
                DrawOverlay(r, o, layer, push);
            }
        }
    }

    /// <summary>
    /// Draws one instance for this frame: nothing (and the instance marked) for a vanished kind; nothing without a
    /// copy unless the kind is 3D; nothing above the drawn band (a row beyond it is lifted by the strip length) or
    /// when the kind's animated-only / still-only rule says so (unless the cell carries a position-offset object).
    /// The quad sits at the instance's row, in front of the clip areas when it does not clip or is an animated,
    /// fully visible overlay; a position-offset object moves it (added or as its place) one queue up; an animated
    /// overlay is raised five queues.
    /// </summary>
    public void DrawOverlay(int reelID, SymbolOverlay instance, int layer, float push)
    {
        OverlayData? kind = KindOf(instance.overlayID);
        if (kind == null)
        {
            instance.deleted = true;
            return;
        }
        Material? copy = instance.material;
        if (copy == null && kind.template3d == null) return;
        ReelData reel = reels[reelID];
        int h = reel.Height;
        if (h == 0) return;
        int v = reel.visibleSymbols;
        int row = VisibleRow(reel, instance);
        int below = 0, above = 0;
        if (!visibleOnly)
        {
            below = border + borderBottom + reel.paddingBottom + 1;
            above = border + borderTop + reel.paddingTop + 1;
        }
        if (row >= v + below) row -= h;
        if (row < -above) return;

        ReelSymbol cell = reel.symbols[ReelMath.Mod(row + reel.startup, h)];
        SceneObject? positionOffset = cell.PositionOffset;
        bool hasOffsetObject = positionOffset != null;
        if (!hasOffsetObject)
        {
            if (instance.animated && kind.nonAnimatedOnly) return;
            if (!instance.animated && kind.animatedOnly) return;
        }
        float shift = (maxVisibleSymbols - v) * 0.5f - (instance.spin ? reel.offset : 0f);

        if (kind.template3d != null)
        {
            Draw3dTemplate(kind.template3d, null, shift, reelID, row, 1, positionOffset, 0f, false,
                instance.animated, instance.resetAnimation, !instance.clip);
            instance.resetAnimation = false;
            return;
        }
        if (copy == null) return;

        Mesh? mesh = kind.mesh != null ? kind.mesh : doubleSided ? defaultMesh2Sides : defaultMesh;
        if (mesh == null) return;
        bool transformParams = copy.HasProperty("scaleWidth");
        float sx = kind.scale.X * instance.scale.X;
        float sy = kind.scale.Y * instance.scale.Y;

        float x = symbolWidth * (reelID + sx * kind.offset.X);
        float y = symbolHeight * (shift + (v - 1 - row) + sy * (kind.offset.Y + instance.offset));
        float z;
        if (!instance.clip) z = -push;
        else if (instance.underlay || !instance.animated) z = 0f;
        else z = OverlayFullyVisible(reel, instance) ? -push : 0f;
        Vector3 position = new Vector3(x, y, z) + reel.symbolOffset;

        bool replacing = false;
        int lo = visibleOnly ? 0 : 1 - above;
        int hi = v + (visibleOnly ? 0 : below - 1);
        if (hasOffsetObject && row >= lo && row < hi)
        {
            Vector3 local = positionOffset!.Transform.LocalPosition;
            if (cell.AdditiveOffset) position = new Vector3(position.X, position.Y, -push) + local;
            else
            {
                position = new Vector3(local.X + sx * kind.offset.X * symbolWidth,
                    local.Y + symbolHeight * sy * (instance.offset + kind.offset.Y), -push);
                replacing = true;
            }
            copy.RenderQueue = instance.renderQueue + 1;
        }
        else if (instance.animated && !(instance.underlay && !instance.popup)) copy.RenderQueue = instance.renderQueue + 5;
        else copy.RenderQueue = instance.renderQueue;

        Vector3 b = mesh.bounds.Size;
        var place = Matrix4x4.CreateScale(sx * (1f - reelGap) * symbolWidth / b.X, sy * symbolHeight / b.Y, 1f)
            * Matrix4x4.CreateTranslation(position);
        float angle = instance.rotation;
        Matrix4x4 texture = Matrix4x4.Identity;
        if (transformParams)
        {
            angle += copy.GetFloat("rotation");
            texture = Matrix4x4.CreateScale(copy.GetFloat("scaleWidth"), copy.GetFloat("scaleHeight"), 1f)
                * Matrix4x4.CreateTranslation(copy.GetFloat("offsetWidth"), copy.GetFloat("offsetHeight"), 0f);
        }
        Matrix4x4 world = Transform.LocalToWorld;
        if (!replacing) world = symbolOffset * world;
        Matrix4x4 m = Matrix4x4.CreateRotationZ(angle * MathX.Deg2Rad) * texture * place * world;
        Graphics.DrawMesh(mesh, m, copy, layer);
    }
}
