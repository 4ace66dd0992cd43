using Engine;
using Engine.Rendering;

/// <summary>
/// Gives the renderer on this object its stencil layer: materials/stencil_write marks the layer's bit where the
/// sprite is, materials/stencil_read draws only there (or, inverted, only elsewhere). With `not` the layer stands for
/// every other bit.
/// </summary>
public sealed class StencilMaskSettings : Component
{
    static readonly int invertedId = Shader.PropertyToID("_Inverted");
    static readonly int stencilLayerId = Shader.PropertyToID("_StencilLayer");

    public bool @not;
    public bool inverted;
    public StencilLayer layer = StencilLayer.Layer0;
    public MaterialPropertyBlock? p;

    Renderer? _rend;
    Renderer rend => _rend.Exists() ? _rend! : _rend = GetComponent<Renderer>()
        ?? throw new InvalidOperationException($"StencilMaskSettings on '{sceneObject.path}' needs a renderer on the same object");

    /// <summary>The layer's bits as the shader receives them: the complement (-layer - 1) when `not` is set.</summary>
    public float stencilLayerValue => @not ? ~(int)layer : (int)layer;

    protected override void OnLateFrame()
    {
        var block = p ??= new MaterialPropertyBlock();
        var r = rend;
        block.Clear();
        r.GetPropertyBlock(block);
        block.SetFloat(invertedId, inverted ? 1f : 0f);
        block.SetFloat(stencilLayerId, stencilLayerValue);
        r.SetPropertyBlock(block);
    }

    protected override void OnDisable()
    {
        if (_rend.Exists() || GetComponent<Renderer>() != null) rend.SetPropertyBlock(null);
    }
}
