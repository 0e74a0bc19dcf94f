using System.Numerics;

namespace Threematch.Engine;

/// <summary>Draw queue of a renderer: background (no depth test), depth mask (depth only), geometry (depth test, no depth write).</summary>
public enum RenderQueue { Background, DepthMask, Geometry }

/// <summary>
/// Sprite material: normal, additive, grey (luminance) or bright (×3, clamped); grey wins over bright. White keeps
/// the texture's alpha and draws its colour white (a puppet's tint-white flag).
/// </summary>
public enum SpriteMaterial { Normal, Additive, Grey, Bright, White }

/// <summary>
/// Base of everything drawn by a camera. Each frame (phase 12) the render system collects the renderers of active,
/// enabled objects on a camera's layers in pre-order and sorts them by (queue, world z descending,
/// <see cref="DrawOrder"/> ascending, pre-order index): far to near. Then it calls <see cref="Submit"/> on each.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Tie-break among renderers at the same z (ascending draws first); the widget depth inside a panel.</summary>
    public int DrawOrder
    {
        get => _drawOrder;
        set
        {
            if (value == _drawOrder) return;
            _drawOrder = value;
            Scene.StructureChanged();   // also a collider's hit depth
        }
    }
    private int _drawOrder;

    public RenderQueue Queue { get; set; } = RenderQueue.Geometry;

    // The frame build that last collected this renderer (its FrameClip belongs to that build).
    internal long FrameWorldStamp;
    // The clip area above the renderer when phase 12 collected it (null: not clipped).
    internal ClipArea? FrameClip;

    /// <summary>The object's local-to-world matrix (the transform keeps it until it or an ancestor changes).</summary>
    protected Matrix4x4 WorldMatrix => Transform.LocalToWorldMatrix;

    /// <summary>The z the renderer sorts at: its object's world z unless a subclass says otherwise.</summary>
    public virtual float SortZ => WorldMatrix.Translation.Z;

    /// <summary>
    /// Adds this renderer's commands to the camera's list in world coordinates. The list's queue is already this
    /// renderer's and its material Normal. Called in phase 12 only for active, enabled renderers.
    /// </summary>
    protected internal abstract void Submit(DrawList list);
}
