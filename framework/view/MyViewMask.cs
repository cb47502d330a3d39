using System.Numerics;
using LatticeDash.Platform;

namespace MyClasses.UI;

/// <summary>
/// Masks the graphic on its object with an image: each frame it tells the alpha-mask material where the mask
/// rectangle lies in the graphic's normalised space, how the two rectangles compare, the mask image and
/// whether the mask is inverted. Each mask draws with its own copy of the shared material, so two masks on
/// one screen do not overwrite each other's placement.
/// </summary>
public class MyViewMask : Component
{
    public Texture? mMaskTexture;
    public RectTransform? mMaskRect;
    public bool mIsFlipAlpha;

    private RectTransform? mRectTransform;
    private Graphic? mGraphic;
    private Material? mMaterial;
    private bool mIsHidingGraphic;
    private bool mIsMissingTextureLogged;

    /// <summary>The material this mask feeds, once it has been active.</summary>
    public Material? Material => mMaterial;

    protected override void Awake()
    {
        mRectTransform = RectTransform;
        mGraphic = GetComponent<Graphic>();
        if (mGraphic == null)
        {
            Log.Error($"[MyViewMask] Awake(): \"{SceneObject.Name}\" has no graphic to mask.");
            return;
        }
        if (MyResourceManager.GetMaterialAlphaMask() is { } shared)
        {
            mMaterial = shared.Clone(shared.Name + " (" + SceneObject.Name + ")");
            mGraphic.Material = mMaterial;
        }
    }

    protected override void LateUpdate() => UpdateMask();

    /// <summary>Feeds the material now (done every frame).</summary>
    public void UpdateMask()
    {
        if (mGraphic == null || mMaterial == null || mRectTransform == null) return;
        if (mMaskTexture == null)
        {
            // An alpha mask with no image would show the graphic unmasked or not at all depending on the
            // driver; hiding it says plainly that the mask is incomplete.
            if (!mIsMissingTextureLogged)
            {
                Log.Error($"[MyViewMask] UpdateMask(): \"{SceneObject.Name}\" has no mask texture; the masked graphic is not drawn.");
                mIsMissingTextureLogged = true;
            }
            if (mGraphic.Enabled)
            {
                mGraphic.Enabled = false;
                mIsHidingGraphic = true;
            }
            return;
        }
        mIsMissingTextureLogged = false;
        if (mIsHidingGraphic)
        {
            mGraphic.Enabled = true;
            mIsHidingGraphic = false;
        }

        var own = mRectTransform.Size;
        var mask = mMaskRect ?? mRectTransform;
        var maskSize = mask.Size;
        var p3 = mRectTransform.InverseTransformPoint(mask.Position);
        var p = new Vector2(p3.X, p3.Y);
        var min = p - maskSize / 2f;
        var max = p + maskSize / 2f;
        var w = own.X == 0f ? 1f : own.X;
        var h = own.Y == 0f ? 1f : own.Y;
        mMaterial.Colors["_Min"] = new Color(min.X / w + 0.5f, min.Y / h + 0.5f, 0f, 0f);
        mMaterial.Colors["_Max"] = new Color(max.X / w + 0.5f, max.Y / h + 0.5f, 0f, 0f);
        mMaterial.Colors["_AlphaUV"] = new Color(maskSize.X / w, maskSize.Y / h, 0f, 0f);
        mMaterial.MaskTexture = mMaskTexture;
        mMaterial.Floats["_FlipAlphaMask"] = mIsFlipAlpha ? 1f : 0f;
    }
}
