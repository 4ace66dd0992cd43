using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>
/// Masks the renderer on this object by the sprite of another renderer: hands the mask's texture and placement to
/// the renderer's shader (materials/sprite_mask) through its property block, so renderers sharing a material differ.
/// </summary>
public sealed class CustomSpriteMask : Component
{
    static readonly int maskTexId = Shader.PropertyToID("_MaskTex");
    static readonly int maskTexStId = Shader.PropertyToID("_MaskTex_ST");
    static readonly int maskPivotId = Shader.PropertyToID("_MaskTex_Pivot");
    static readonly int maskRectId = Shader.PropertyToID("_MaskTex_Rect");
    static readonly int maskTransformInverseId = Shader.PropertyToID("_MaskTransformInverse");
    static readonly int maskInvertedId = Shader.PropertyToID("_MaskInverted");

    /// <summary>Maps every point far outside any mask: a mask scaled to nothing covers nothing.</summary>
    static readonly Matrix4x4 nowhere = Matrix4x4.CreateScale(0f) * Matrix4x4.CreateTranslation(1e9f, 1e9f, 0f);

    public SpriteRenderer? maskSource;
    public bool inverted;
    public MaterialPropertyBlock? materialPropertyBlock;

    Renderer? _rend;
    Renderer rend => _rend.Exists() ? _rend! : _rend = GetComponent<Renderer>()
        ?? throw new InvalidOperationException($"CustomSpriteMask on '{sceneObject.path}' needs a renderer on the same object");

    protected override void OnLateFrame()
    {
        var block = materialPropertyBlock ??= new MaterialPropertyBlock();
        var r = rend;
        block.Clear();
        r.GetPropertyBlock(block);
        var mask = maskSource;
        if (mask.Exists() && mask!.sprite != null)
        {
            var sprite = mask.sprite;
            var tex = sprite.texture;
            var uv = sprite.uvRect;
            float ppu = sprite.pixelsPerUnit;
            block.SetTexture(maskTexId, tex);
            block.SetVector(maskTexStId, new Vector4(ppu / tex.width, ppu / tex.height, 0f, 0f));
            block.SetVector(maskPivotId, new Vector4(
                uv.X + sprite.pivot.X * (uv.Z - uv.X), uv.Y + sprite.pivot.Y * (uv.W - uv.Y),
                mask.flipX ? -1f : 1f, mask.flipY ? -1f : 1f));
            block.SetVector(maskRectId, uv);
            block.SetMatrix(maskTransformInverseId, Matrix4x4.Invert(mask.transform.localToWorldMatrix, out var inverse) ? inverse : nowhere);
            block.SetFloat(maskInvertedId, inverted ? 1f : 0f);
        }
        r.SetPropertyBlock(block);
    }
}
